using HoleTown.Engine;
using HoleTown.Game.Bot;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>Long headless autoplay from the title: many plays in a row, nothing thrown, nothing lost, nothing leaked.</summary>
public class SoakTests
{
    [Fact]
    public void OneHundredPlaysInARow_LeaveNoErrorNoLeakAndAReadableSave()
    {
        const int plays = 100;
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        _ = new AutoplayBot(host);
        _ = new TownBot(host);
        var savePath = Path.Combine(dir, SaveData.eSAVENAME);
        var objectsAtLoad = new Dictionary<string, int>(StringComparer.Ordinal);
        int stageLoads = 0;
        var problems = new List<string>();
        SceneManager.sceneLoaded += (scene, _) =>
        {
            // every load of a scene starts from the same number of live objects: nothing is left from before
            int live = host.LiveObjectCount;
            if (!objectsAtLoad.TryAdd(scene.name, live) && objectsAtLoad[scene.name] != live)
                problems.Add($"{scene.name} loaded with {live} live objects, first time {objectsAtLoad[scene.name]}");
            if (!scene.name.StartsWith("stage", StringComparison.Ordinal)) return;
            stageLoads++;
            if (XmlUtil.Deserialize<SaveData>(savePath) is null) problems.Add($"the save did not read before play {stageLoads}");
        };
        host.LoadScene("Title");

        Assert.True(host.StepUntil(() => stageLoads > plays || problems.Count > 0, plays * 90.0), $"only {stageLoads} plays");
        Assert.Empty(problems);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
        var save = XmlUtil.Deserialize<SaveData>(savePath)!;
        Assert.True(save.Level > 3, $"level {save.Level} after {plays} plays");
    }
}
