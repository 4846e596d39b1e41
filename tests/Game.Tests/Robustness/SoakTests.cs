/*
 * Lets the autoplay bot run the game from the title for many stage loads and watches it through
 * handlers for scene loads and frame starts. The first test tallies plays, revives and town visits
 * as the game's state changes, collects problems in a list, and compares the totals with the bots'
 * own counters at the end. The second holds weak references to objects of the stages it passed and
 * checks that the garbage collector could free them. In both, the handlers are attached before the
 * title is loaded, so they see the run from its first scene.
 */
using HoleTown.Engine;
using HoleTown.Game.Bot;
using Xunit.Abstractions;
using Object = HoleTown.Engine.Object;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>Long headless autoplay from the title: many plays in a row, nothing thrown, nothing lost, nothing leaked.</summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>What happened in a long run, counted from the game's own state as it changed.</summary>
    private sealed class Tally
    {
        public int StageLoads, Clears, TimeOuts, RevivesTaken, TownVisits, TownDepartures;

        /// <summary>
        /// A play counts when its result comes up, so a time-out that is revived adds nothing until
        /// that play really ends.
        /// </summary>
        public int Plays => Clears + TimeOuts;

        public override string ToString() =>
            $"plays {Plays} (stage loads {StageLoads}), clears {Clears}, time-outs {TimeOuts}, revives taken {RevivesTaken}, town visits {TownVisits}, left the town {TownDepartures}";
    }

    [Fact]
    public void OneHundredPlaysInARow_WithTownVisits_LeaveNoErrorNoLeakAndAReadableSave()
    {
        const int plays = 100;
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        var bot = new AutoplayBot(host);
        bot.VisitTown(oneIn: 5, seed: 20261223);
        var townBot = new TownBot(host, leaveAfterSeconds: 6f);
        var savePath = Path.Combine(dir, SaveData.eSAVENAME);
        var objectsAtLoad = new Dictionary<string, int>(StringComparer.Ordinal);
        var tally = new Tally();
        var problems = new List<string>();
        string previousScene = "";
        // Problems are collected rather than asserted here, which lets the stepping loop below
        // stop at the first one and report it.
        SceneManager.sceneLoaded += (scene, _) =>
        {
            // every load of a scene starts from the same number of live objects: nothing is left from before
            int live = host.LiveObjectCount;
            // The first load of a scene sets its baseline and skips the comparison. If stage01
            // first loads with 200 live objects, a later load with 201 is a problem.
            if (!objectsAtLoad.TryAdd(scene.name, live) && objectsAtLoad[scene.name] != live)
                problems.Add($"{scene.name} loaded with {live} live objects, first time {objectsAtLoad[scene.name]}");
            if (scene.name == TownButton.TownScene) tally.TownVisits++;
            if (scene.name.StartsWith("stage", StringComparison.Ordinal))
            {
                tally.StageLoads++;
                // This reads the scene before the current one, so previousScene may only be
                // updated at the end of the handler.
                if (previousScene == TownButton.TownScene) tally.TownDepartures++;
            }
            // Title is exempt because the run begins there with a new data folder.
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
            // Only a change of state is counted, so a result that stays up for many frames is
            // still one play.
            if (io.state == state) return;
            if (io.state == IoPartState.ResultEvent)
            {
                if (io.clear) tally.Clears++;
                else tally.TimeOuts++;
            }
            // Here state still holds the previous frame's value. Going from TimeupRevive to Play
            // means the revive was taken; assigning state any earlier would hide that.
            if (state == IoPartState.TimeupRevive && io.state == IoPartState.Play) tally.RevivesTaken++;
            state = io.state;
        };
        host.LoadScene("Title");

        // The limit grows with the number of plays: 100 plays at 90 each give 9000.
        Assert.True(host.StepUntil(() => tally.Plays >= plays || problems.Count > 0, plays * 90.0), tally.ToString());

        Assert.Empty(problems);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
        // each kind of event of a player's run came up, and every one of them went through
        Assert.True(tally.Clears > 0 && tally.TimeOuts > 0 && tally.RevivesTaken > 0, tally.ToString());
        // The difference of one leaves room for a video that has not been closed when the run
        // stops.
        Assert.True(bot.RewardsWatched > 0 && bot.VideosClosed >= bot.RewardsWatched + bot.Revived - 1, $"rewards {bot.RewardsWatched}, videos closed {bot.VideosClosed}");
        // One visit may lack a counted departure: 20 visits need at least 19.
        Assert.True(tally.TownVisits >= 5 && tally.TownDepartures >= tally.TownVisits - 1, tally.ToString());
        Assert.Equal(bot.TownVisits, tally.TownVisits);
        Assert.True(townBot.Taps + townBot.Purchases > 0, "the town bot neither collected nor bought anything");
        var save = XmlUtil.Deserialize<SaveData>(savePath)!;
        Assert.True(save.Level > 3, $"level {save.Level} after {plays} plays");
        output.WriteLine(
            $"{tally}; rewards watched {bot.RewardsWatched}, declined {bot.RewardsDeclined}; revives declined {bot.RevivesDeclined}; " +
            $"videos closed {bot.VideosClosed}; town taps {townBot.Taps}, purchases {townBot.Purchases}; level {save.Level}; " +
            $"game seconds {Time.time:0}; log lines {host.Log.Entries.Count}, warnings {host.Log.Entries.Count(e => e.Type == LogType.Warning)}");
    }

    [Fact]
    public void ALongAutoplay_LetsGoOfTheScenesItLeft()
    {
        var dir = GameTestHost.NewDataDir();
        // The work sits in a method of its own so that its host is disposed before the folder is
        // deleted, also when an assertion fails.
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
            // Weak references do not keep the objects alive, so whatever survives the collection
            // is held by something else.
            loads.Add(Object.FindObjectsOfType<DropdNumber>().Select(d => new WeakReference(d.gameObject)).ToList());
        };
        host.LoadScene("Title");

        // Twelve loads leave ten to check, as the last two are left out below.
        Assert.True(host.StepUntil(() => loads.Count >= 12, 12 * 120.0), $"{loads.Count} stage loads");
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they still held. The host is alive throughout, so references it keeps
        // count as well.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // what the last two loads left may still be referred to (the current play, the bot's last target)
        var kept = loads.Take(loads.Count - 2).Select((objects, i) => (load: i + 1, alive: objects.Count(w => w.IsAlive))).Where(l => l.alive > 0).ToList();
        Assert.True(kept.Count == 0, "objects of earlier stage loads still held: " + string.Join(", ", kept.Select(k => $"load {k.load}: {k.alive}")));
    }
}
