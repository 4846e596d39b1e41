/*
 * Checks two debug actions in a running game host: the TestReset scene, which puts stage progress
 * back, and the retry button of DebugUI, which reloads the current scene. Both end in a scene
 * change that is logged at once and carried out later, so the tests read the log first and then
 * step on until the load has happened.
 */
using HoleTown.Engine.Core;

namespace HoleTown.Game.Tests.Core;

public class DebugScreenTests
{
    [Fact]
    public void ResetScene_ResetsStageProgressInMemory_ThenReturnsToTheTitle()
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "SaveData.xml");
        File.WriteAllText(file, """
            <?xml version="1.0" encoding="utf-8"?>
            <SaveData>
              <level><holeLevel>2</holeLevel><timeLevel>1</timeLevel><coinLevel>3</coinLevel><coin>420</coin></level>
              <_levelPlayCount>4</_levelPlayCount>
              <item><gem>7</gem><speed>1</speed><size>2</size><time>3</time></item>
              <Level>5</Level>
            </SaveData>
            """);
        // Kept to show that the reset changes the record in memory and leaves the file as it was,
        // byte for byte.
        var before = File.ReadAllBytes(file);
        using var host = GameTestHost.Create(dir);
        host.LoadScene("TestReset");
        var gm = host.Manager();

        host.Step();

        var s = gm.SaveData;
        // Only the stage level, the gems and the play count go back; upgrades, coins and items
        // keep their loaded values.
        Assert.Equal((1, 0, 0), (s.Level, s.item.gem, s._levelPlayCount));
        Assert.Equal((2, 1, 3, 420), (s.level.holeLevel, s.level.timeLevel, s.level.coinLevel, s.level.coin));
        Assert.Equal((1, 2, 3), (s.item.speed, s.item.size, s.item.time));
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.True(host.Log.Contains("ChangeScene:Title"));

        host.StepUntil(() => host.ActiveScene() == "Title", 1.2, "the title to load");
        Assert.Same(gm, host.Manager());
        Assert.Equal("Title", gm.SceneName);
    }

    [Fact]
    public void RetryButton_PressedTwiceWithinOneSecond_ReloadsTheSceneOnce()
    {
        // The counts are static and would otherwise include loads from other tests.
        LoadCounter.Loads.Clear();
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Retry", """
              - name: Debug
                components: [ DebugUI, LoadCounter ]
            """);
        host.Step();
        var ui = host.Find("Debug").GetComponent<DebugUI>()!;

        ui.OnRetryScene();
        host.StepSeconds(0.3);
        // Comes 0.3 seconds after the first press, while that change is still waiting.
        ui.OnRetryScene();
        host.StepSeconds(2.0);

        // The first load plus one reload; a second accepted press would make it three.
        Assert.Equal(2, LoadCounter.Loads["Debug"]);
        Assert.Equal(1, host.Log.Count("ChangeScene:Retry"));
        Assert.Equal("Retry", host.ActiveScene());
    }
}
