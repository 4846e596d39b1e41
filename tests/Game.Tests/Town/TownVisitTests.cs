/*
 * Plays the town scene in a test host and judges the outcome by three things: which scene objects
 * are active, what the log holds, and the save file read back from disk. One test enters by
 * pressing a stage's button, while the other two start from a data folder whose save says level 2
 * has just been cleared. Each test creates and disposes its own host, so no state passes between
 * them. All three end by checking that no exception was logged, with the whole log as the failure
 * message.
 */
using HoleTown.Game.Bot;
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Town;

/// <summary>The real town: entered from a stage, a visit after a cleared stage, and a whole visit played by the town bot.</summary>
public class TownVisitTests
{
    private static bool NoExceptions(GameHost host) => !host.Log.Entries.Any(e => e.Type == LogType.Exception);

    [Fact]
    public void TheStagesTownButton_OpensTheTown()
    {
        using var host = GameTestHost.Create();
        host.LoadScene("stage01");
        host.StepFrames(2);
        var button = host.At("StageHUD/PreStart/Town").transform as RectTransform;
        Assert.NotNull(button);
        // Press and release are each followed by a step, so the game meets them in separate
        // frames, as a click.
        host.Pointer.Press(button!.screenCenter);
        host.Step();
        host.Pointer.Release();
        host.Step();
        Assert.True(host.Log.Contains("ChangeScene:City01"));
        // The log line shows only that the change was asked for; the scene becomes active later,
        // so it is waited for before its objects are looked up.
        host.StepUntil(() => host.ActiveScene() == "City01", 2, "the town to load");
        host.StepSeconds(1);
        Assert.NotNull(The<CityController>());
        Assert.True(NoExceptions(host), host.Log.ToString());
    }

    [Fact]
    public void AfterAClearedStage_TheTownRaisesItsBuilding_WithoutAnException()
    {
        // LevelClear together with Level 2 is what makes the town raise the building of level 2 on
        // arrival.
        var dir = DataDirWith(s => { s.LevelClear = true; s.Level = 2; });
        using var host = Open(dir);
        host.StepSeconds(20);
        var gm = host.Manager();

        // Read from the file, so the assertions prove that the visit was written to disk; gm.work
        // below is the copy in memory.
        var saved = XmlUtil.Deserialize<SaveData>(host.SavePath())!;
        Assert.False(saved.LevelClear);
        // LevelBuilds is indexed by level number: clearing level 2 sets index 2, the third entry.
        Assert.Equal(new[] { false, false, true }, saved._city.LevelBuilds);
        Assert.Equal(100, saved._city.coin);                           // the bakery's bonus
        Assert.Equal(100, gm.work.city.coin);
        Assert.True(host.At("Level 02 Bakery/coinpop").activeInHierarchy);
        Assert.False(host.At("Level 03 Cafe").activeSelf);
        Assert.False(host.At("Unlocked/Plot 02").activeSelf);
        Assert.True(host.At("Unlocked/Plot 03").activeSelf);
        Assert.True(host.At("Town Hall/coinpop").GetComponent<coinpop>()!.disp);   // the hall has produced meanwhile
        Assert.True(NoExceptions(host), host.Log.ToString());
    }

    [Fact]
    public void TheTownBot_CollectsBuysAndLeavesForTheSavedStage()
    {
        var dir = DataDirWith(s => { s.LevelClear = true; s.Level = 2; });
        using var host = GameTestHost.Create(dir);
        var bot = new TownBot(host, leaveAfterSeconds: 15f);
        host.LoadScene("City01");
        // The wait ends at any scene change, so a wrong destination fails at the next assertion
        // instead of running out the time. The Try form returns false on a timeout, which lets the
        // log be the message.
        Assert.True(host.TryStepUntil(() => host.Log.Contains("ChangeScene:"), 90), host.Log.ToString());

        Assert.True(host.Log.Contains("ChangeScene:stage02"));
        Assert.True(bot.Purchases >= 1);
        Assert.True(bot.Taps >= 1);
        var saved = XmlUtil.Deserialize<SaveData>(host.SavePath())!;
        Assert.True(saved._city.IsObjBuilt(1));                       // the picnic corner, the cheapest
        Assert.True(host.At("Shop Objects/Picnic").activeSelf);
        Assert.False(host.At("Unlocked/Sale 01 Picnic").activeSelf);
        Assert.True(NoExceptions(host), host.Log.ToString());
    }
}
