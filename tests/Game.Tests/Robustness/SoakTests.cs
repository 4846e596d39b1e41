using HoleTown.Game.Bot;
using HoleTown.Platform;
using HoleTown.Tests;
using Xunit.Abstractions;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>Long headless autoplay from the title: many plays in a row, nothing thrown, nothing lost, nothing leaked.</summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>What happened in a long run, counted from the game's own state as it changed.</summary>
    private sealed class Tally
    {
        public int StageLoads, Clears, TimeOuts, RevivesTaken, TownVisits, TownDepartures;

        public int Plays => Clears + TimeOuts;

        public override string ToString() =>
            $"plays {Plays} (stage loads {StageLoads}), clears {Clears}, time-outs {TimeOuts}, revives taken {RevivesTaken}, town visits {TownVisits}, left the town {TownDepartures}";
    }

    /// <summary>What one part saw besides the tally.</summary>
    private sealed record Part(Tally Tally, int StartLevel, int EndLevel, int RewardsWatched, int TownTaps, int Purchases, string Summary);

    /// <summary>
    /// A hundred plays, as ten parts of ten in a row that run side by side, each from a save of its own at a
    /// level of its own (so that together they play every stage a long run reaches) and with a town-visit seed
    /// of its own. Each part checks what a long run must keep (no error, no leak, a save that reads at every
    /// load); the kinds of events are counted over all of them.
    /// </summary>
    [Fact]
    public void OneHundredPlaysInARow_WithTownVisits_LeaveNoErrorNoLeakAndAReadableSave()
    {
        const int parts = 10, playsEach = 10;
        int[] startLevels = [1, 1, 2, 3, 4, 5, 6, 7, 8, 8];
        var results = SideBySide.Run(parts, i => Play(playsEach, startLevels[i], seed: 20261223 + i));

        foreach (var r in results) output.WriteLine(r.Summary);
        var all = new Tally();
        foreach (var r in results)
        {
            all.StageLoads += r.Tally.StageLoads;
            all.Clears += r.Tally.Clears;
            all.TimeOuts += r.Tally.TimeOuts;
            all.RevivesTaken += r.Tally.RevivesTaken;
            all.TownVisits += r.Tally.TownVisits;
            all.TownDepartures += r.Tally.TownDepartures;
        }
        output.WriteLine("all parts: " + all);
        Assert.Equal(parts * playsEach, all.Plays);
        // each kind of event of a player's run came up, and every one of them went through
        Assert.True(all.Clears > 0 && all.TimeOuts > 0 && all.RevivesTaken > 0, all.ToString());
        Assert.True(results.Sum(r => r.RewardsWatched) > 0, "no reward was watched");
        Assert.True(all.TownVisits >= 5, all.ToString());
        Assert.True(results.Sum(r => r.TownTaps + r.Purchases) > 0, "the town bot neither collected nor bought anything");
        Assert.True(results.Sum(r => r.EndLevel - r.StartLevel) >= 3, "levels gained: " + string.Join(", ", results.Select(r => $"{r.StartLevel} to {r.EndLevel}")));
    }

    private static int Count(GameObject? go)
    {
        if (go is null) return 0;
        int n = 1;
        for (int i = 0; i < go.transform.childCount; i++) n += Count(go.transform.GetChild(i).gameObject);
        return n;
    }

    private static Part Play(int plays, int startLevel, int seed)
    {
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.Create(dir);
        var savePath = Path.Combine(dir, SaveData.eSAVENAME);
        var start = SaveData.Create();
        start.Level = startLevel;
        Assert.True(start.Save(), "the part's first save was not written");

        var bot = new AutoplayBot(host);
        bot.VisitTown(oneIn: 5, seed: seed);
        var townBot = new TownBot(host, leaveAfterSeconds: 6f);
        var objectsAtLoad = new Dictionary<string, int>(StringComparer.Ordinal);
        var tally = new Tally();
        var problems = new List<string>();
        string previousScene = "";
        SceneManager.sceneLoaded += (scene, _) =>
        {
            // every load of a scene starts from the same number of live objects: nothing is left from before (the
            // banner strip, made once a run a frame after the first stage starts, aside)
            int live = host.LiveObjectCount - Count(AdMediation.Agent.bannerObject);
            if (!objectsAtLoad.TryAdd(scene.name, live) && objectsAtLoad[scene.name] != live)
                problems.Add($"{scene.name} loaded with {live} live objects, first time {objectsAtLoad[scene.name]}");
            if (scene.name == TownButton.TownScene) tally.TownVisits++;
            if (scene.name.StartsWith("stage", StringComparison.Ordinal))
            {
                tally.StageLoads++;
                if (previousScene == TownButton.TownScene) tally.TownDepartures++;
            }
            if (scene.name != "Title" && XmlUtil.Deserialize<SaveData>(savePath) is null)
                problems.Add($"the save did not read when {scene.name} loaded (stage load {tally.StageLoads})");
            previousScene = scene.name;
        };
        var state = IoPartState.None;
        host.FrameStarting += _ =>
        {
            var gm = GameObject.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
            if (gm is null) return;
            var io = gm.work.io;
            if (io.state == state) return;
            if (io.state == IoPartState.ResultEvent)
            {
                if (io.clear) tally.Clears++;
                else tally.TimeOuts++;
            }
            if (state == IoPartState.TimeupRevive && io.state == IoPartState.Play) tally.RevivesTaken++;
            state = io.state;
        };
        host.LoadScene("Title");

        Assert.True(host.TryStepUntil(() => tally.Plays >= plays || problems.Count > 0, plays * 90.0), tally.ToString());

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
        Assert.True(bot.VideosClosed >= bot.RewardsWatched + bot.Revived - 1, $"rewards {bot.RewardsWatched}, videos closed {bot.VideosClosed}");
        Assert.True(tally.TownDepartures >= tally.TownVisits - 1, tally.ToString());
        Assert.Equal(bot.TownVisits, tally.TownVisits);
        var save = XmlUtil.Deserialize<SaveData>(savePath);
        Assert.NotNull(save);
        var summary =
            $"from level {startLevel}: {tally}; rewards watched {bot.RewardsWatched}, declined {bot.RewardsDeclined}; revives declined {bot.RevivesDeclined}; " +
            $"videos closed {bot.VideosClosed}; town taps {townBot.Taps}, purchases {townBot.Purchases}; level {save!.Level}; " +
            $"game seconds {Time.time:0}; log lines {host.Log.Entries.Count}, warnings {host.Log.Entries.Count(e => e.Type == LogType.Warning)}";
        return new Part(tally, startLevel, save.Level, bot.RewardsWatched, townBot.Taps, townBot.Purchases, summary);
    }
}

/// <summary>A long autoplay keeps nothing of the stages it left (a class of its own: it runs beside the soak).</summary>
public class SceneReleaseTests
{
    [Fact]
    public void ALongAutoplay_LetsGoOfTheScenesItLeft()
    {
        var dir = GameTestHost.NewDataDir();
        try { LetsGoOfTheScenesItLeft(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static void LetsGoOfTheScenesItLeft(string dir)
    {
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        _ = new AutoplayBot(host);
        var loads = new List<List<WeakReference>>();
        SceneManager.sceneLoaded += (scene, _) =>
        {
            if (!scene.name.StartsWith("stage", StringComparison.Ordinal)) return;
            loads.Add(Object.FindObjectsOfType<DropdNumber>().Select(d => new WeakReference(d.gameObject)).ToList());
        };
        host.LoadScene("Title");

        Assert.True(host.TryStepUntil(() => loads.Count >= 12, 12 * 120.0), $"{loads.Count} stage loads");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // what the last two loads left may still be referred to (the current play, the bot's last target)
        var kept = loads.Take(loads.Count - 2).Select((objects, i) => (load: i + 1, alive: objects.Count(w => w.IsAlive))).Where(l => l.alive > 0).ToList();
        Assert.True(kept.Count == 0, "objects of earlier stage loads still held: " + string.Join(", ", kept.Select(k => $"load {k.load}: {k.alive}")));
    }
}
