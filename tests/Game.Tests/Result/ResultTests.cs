/*
 * Drives the result screen in a headless host and checks when it pauses, when it offers a reward,
 * how it closes the play, and how its shelves and wipe behave. Many tests load a stage, set level,
 * coins or play count on gm.work.io, and go through ShowResult, which puts the game straight into
 * the result state. Result.End then either opens the reward panel or marks the result as ended,
 * and one more step performs the scene change. Outcomes are read from the shared io state, the
 * save data, the log and the analytics file.
 */
using System.Text.Json;
using HoleTown.Platform;
using Object = HoleTown.Engine.Core.Object;
using Vector3 = System.Numerics.Vector3;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.Timeline;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Result;

/// <summary>The result sequence: its timeline's wait, the reward offer at its end, and the close of the play.</summary>
public class ResultTests
{
    /// <summary>
    /// Jumps to the result without playing: the clear flag and the state are set before the root is
    /// activated, so whatever wakes with the root already sees them. The single step gives the root
    /// its first frame, after which the Result and its timeline can be used.
    /// </summary>
    private static HoleTown.Game.Result ShowResult(GameHost host, GameManager gm, bool clear)
    {
        var io = gm.work.io;
        io.clear = clear;
        io.state = IoPartState.ResultEvent;
        io.result!.SetActive(true);
        host.Step();
        return gm.Result();
    }

    /// <summary>
    /// The expected log line joins two booleans, available and then capped, so TrueTrue means a
    /// video exists but its placement has reached its cap. Only TrueFalse opens the panel.
    /// </summary>
    [Theory]
    [InlineData(true, false, "REWARD_STAT_DEFAULT: TrueFalse", true)]
    [InlineData(true, true, "REWARD_STAT_DEFAULT: TrueTrue", false)]
    [InlineData(false, false, "REWARD_STAT_DEFAULT: FalseFalse", false)]
    public void End_OpensTheRewardPanel_OnlyWhenAVideoCanBeShown(bool available, bool capped, string line, bool opens)
    {
        // A cap is given by placement name. This offer uses DefaultRewardedVideo, while the revive
        // offer uses Game_Over, so capping one leaves the other open.
        var ads = new AdScript { available = available, capped = capped ? new[] { "DefaultRewardedVideo" } : Array.Empty<string>() };
        using var host = StageFixture.Load(out var gm, ads);
        var result = ShowResult(host, gm, clear: true);

        result.End();

        Assert.True(host.Log.Contains(line));
        Assert.Equal(opens, gm.ResultUI().ResultReward!.activeSelf);
        // The panel and the end flag exclude each other: without an offer End finishes the result
        // itself, while with one the flag stays false until the panel is answered.
        Assert.Equal(!opens, result._endTimeline);
    }

    [Fact]
    public void TheTimeline_WaitsAtItsPausePoint_UntilEverySwallowedObjectHasArrived()
    {
        using var host = StageFixture.Load(out var gm);
        var io = gm.work.io;
        var result = ShowResult(host, gm, clear: true);
        var timeline = result.nowPlay!;
        Assert.NotNull(timeline);

        // The timeline stops itself at its two-second mark; the limit of 3 leaves a second of
        // slack.
        host.StepUntil(() => timeline.state == PlayState.Paused, 3, "the result timeline to pause");
        Assert.Equal(2.0, timeline.time, 3);
        Assert.True(host.Log.Contains("TimeLine Puase!!!!!!"));
        // A further second passes to show that time alone does not resume the timeline.
        host.StepSeconds(1);
        Assert.Equal(PlayState.Paused, timeline.state);
        Assert.False(AdMediation.Agent.bannerVisible);
        Assert.True(io.isResult);

        // This flag is what the paused timeline waits for. The test sets it by hand, and one step
        // is enough for playback to go on.
        io.endReleaseItem = true;
        host.Step();
        Assert.Equal(PlayState.Playing, timeline.state);
        host.StepUntil(() => gm.ResultUI().ResultReward!.activeSelf, 2, "the timeline's end to open the reward panel");
    }

    [Fact]
    public void ATimedOutPlay_CountsItsShareUpToWhatWasSwallowed_AndKeepsItInSightUnderTheBonus()
    {
        // no revive, so that the time-up goes straight to the result
        using var host = StageFixture.Load(out var gm, new AdScript { capped = new[] { "Game_Over" } });
        var io = gm.work.io;
        // The play is started through the HUD's own handler, so the drops below are counted in a
        // running play.
        Object.FindObjectOfType<UIIOPart>()!.OnClickStart();
        host.Step();
        // 9 of the stage's 33 objects fall in, of several kinds
        var falling = Object.FindObjectsOfType<DropdNumber>().Where(d => d.transform.position.Y > -0.5f)
            .GroupBy(d => GameManager.ItemKey(d.name)).SelectMany(g => g.Take(2)).Take(9).ToList();
        // Two objects a kind over the stage's six kinds give at most 12 candidates, cut to 9. The
        // check stops the test here if the stage changes and offers fewer, before the percentage
        // below becomes misleading.
        Assert.Equal(9, falling.Count);
        // Only the height changes. At -1 the objects are below the -0.5 used in the filter above
        // and get counted as swallowed.
        foreach (var d in falling) d.transform.position = new Vector3(d.transform.position.X, -1f, d.transform.position.Z);
        host.StepUntil(() => io.dropItems == 9, 2, "the nine objects to fall in");
        host.Step();
        var played = host.FindInactive("StageHUD/Top/Progress/Percent").GetComponent<Text>()!.text;
        // 9 of 33 is 27.27 percent, shown as 27%.
        Assert.Equal("27%", played);

        host.TimeOut(gm);
        var header = io.result!.transform.Find("Canvas/Header")!;
        var percent = header.Find("Bar/Percent")!.GetComponent<Text>()!;
        var line = header.Find("Retry")!.gameObject;
        // The limit is long because the whole closing sequence runs here, from the time-up through
        // the timeline to the bonus panel.
        host.StepUntil(() => gm.ResultUI().ResultReward!.activeSelf, 20, "the bonus to open");

        Assert.Equal(played, percent.text);
        Assert.True(percent.gameObject.activeInHierarchy);
        Assert.True(line.activeInHierarchy, "the header keeps its line");
        // The header is read again a second later, so a value that is right only when the panel
        // opens does not pass.
        host.StepSeconds(1);
        Assert.Equal(played, percent.text);
        Assert.True(line.activeInHierarchy);
    }

    [Fact]
    public void ClearedLevel3_ReportsLevel3_AndLoadsTheNextStage()
    {
        // A data directory of its own lets the test read back the analytics file that this run
        // writes.
        var dir = GameTestHost.NewDataDir();
        // With no video available End skips the reward panel, so the result closes without any
        // button press.
        using var host = StageFixture.Load(out var gm, new AdScript { available = false }, dataDir: dir);
        var io = gm.work.io;
        io.level = 3;
        io.playCount = 2;
        var result = ShowResult(host, gm, clear: true);

        result.End();
        host.Step();

        // Clearing raises the level from 3 to 4 before the scene is chosen, which is why stage04
        // is loaded.
        Assert.Equal(4, io.level);
        Assert.Equal(4, gm.SaveData.Level);
        Assert.True(gm.SaveData.LevelClear);
        Assert.True(host.Log.Contains("ChangeScene:stage04"));
        Assert.True(AdMediation.Agent.bannerVisible);
        // Each line of the file is one JSON object. Single also fails if the completion is
        // reported twice.
        var complete = File.ReadAllLines(Path.Combine(dir, Analytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.TryGetProperty("status", out var s) && s.GetString() == "complete");
        // The report carries the level just played, 3, and not the already raised 4. Its score is
        // the play count.
        Assert.Equal(("LEVEL_3", 2), (complete.GetProperty("name").GetString(), complete.GetProperty("score").GetInt32()));
        host.StepUntil(() => host.ActiveScene() == "stage04", 2, "stage04 to load");
    }

    [Fact]
    public void ClearingTheLastLevel_KeepsTheLevelAtTheCount_AndPlaysARandomStageFromEntryOne()
    {
        // Shortens the stage list to four playable stages. Entry 0 is a placeholder, so a level
        // number indexes the list directly and the count is 5.
        var data = GameTestHost.DataWith(
            "[unused, stage01, stage02, stage03, stage04, stage05, stage06, stage07, stage08, stage09, stage10]",
            "[unused, stage01, stage02, stage03, stage04]");
        var assets = GameTestHost.AssetsWith(("data/GameData.yaml", data));
        var chosen = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var host = StageFixture.Load(out var gm, new AdScript { available = false }, assets: assets);
            // Seeded after the load and before the result closes, so that the draw of the next
            // stage depends on the seed.
            HoleTown.Engine.Core.Random.InitState(seed);
            var io = gm.work.io;
            // Covers both ways to reach the limit: level 4 rises to 5, the size of the list, and
            // level 5 stays there instead of rising to 6.
            io.level = seed % 2 == 0 ? 4 : 5;
            ShowResult(host, gm, clear: true).End();
            host.Step();

            Assert.Equal(5, io.level);
            var change = host.Log.Entries.Single(e => e.Message.StartsWith("ChangeScene:", StringComparison.Ordinal)).Message;
            // The placeholder in entry 0 must never be drawn, so only the four real stages are
            // accepted.
            Assert.Contains(change["ChangeScene:".Length..], new[] { "stage01", "stage02", "stage03", "stage04" });
            chosen.Add(change);
        }
        // Eight seeds must give at least two different stages; a fixed choice would leave a single
        // entry in the set.
        Assert.True(chosen.Count > 1, "the stage is drawn at random");
    }

    [Fact]
    public void ATimedOutPlay_ReloadsTheSameStage_AndStoresItsPlayCount()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = StageFixture.Load(out var gm, new AdScript { available = false }, dataDir: dir);
        var io = gm.work.io;
        io.level = 3;
        io.playCount = 4;
        io.coin = 321;
        ShowResult(host, gm, clear: false).End();
        host.Step();

        Assert.Equal(3, io.level);
        Assert.Equal(4, gm.SaveData._levelPlayCount);
        Assert.Equal(321, gm.SaveData.level.coin);
        // The level is 3, yet stage01 is loaded: after a time-out the running scene is loaded
        // again, not the stage listed for the level.
        Assert.True(host.Log.Contains("ChangeScene:stage01"));
        var fail = File.ReadAllLines(Path.Combine(dir, Analytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.TryGetProperty("status", out var s) && s.GetString() == "fail");
        // A failed play is reported under its unchanged level, with the play count as the score.
        Assert.Equal(("LEVEL_3", 4), (fail.GetProperty("name").GetString(), fail.GetProperty("score").GetInt32()));
    }

    [Fact]
    public void Shelves_RegisterEveryItemKeyOfTheStage_WithTheirDisplayItemsHidden()
    {
        using var host = StageFixture.Load(out var gm);
        var io = gm.work.io;
        // The shelves sit under the result root, so they register only once it is active and has
        // had a frame.
        io.result!.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "_Bench", "_Bush", "_Car", "_Cone", "_Crate", "_Tree" }, io.arragmentItem.Keys.Order(StringComparer.Ordinal));
        // Each kind placed in the stage needs a shelf, since a swallowed object without one has no
        // slot to fly to. Adding a kind to the stage means adding its shelf too.
        Assert.All(io.placedMax.Keys, key => Assert.True(io.arragmentItem.ContainsKey(key), key + " has no shelf"));
        Assert.All(io.arragmentItem.Values, shelf => Assert.All(shelf.transList, t => Assert.False(t.gameObject.activeSelf)));
        Assert.Equal(33, io.allItems);
    }

    [Fact]
    public void ASecondShelfOfAKey_IsRefusedAndLogged_AndAnEmptyGroupRegistersNothing()
    {
        // Cone (1) and Cone (9) both reduce to the key _Cone, so the second group collides with
        // the first although its items have other names.
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Test_Shelves", """
              - name: First
                components:
                  - ResultItems: { _Items: [ { ref: First/Cone (1) }, { ref: First/Cone (2) } ] }
                children: [ { name: Cone (1) }, { name: Cone (2) } ]
              - name: Second
                components:
                  - ResultItems: { _Items: [ { ref: Second/Cone (9) } ] }
                children: [ { name: Cone (9) } ]
              - name: Bare
                components:
                  - ResultItems: { _Items: [] }
            """);
        var io = host.Manager().work.io;
        host.Step();

        var shelf = Assert.Single(io.arragmentItem);
        Assert.Equal("_Cone", shelf.Key);
        // The first registration stays whole: the refused shelf adds no items and leaves the slot
        // count at 2.
        Assert.Equal(new[] { "Cone (1)", "Cone (2)" }, shelf.Value.transList.Select(t => t.name));
        Assert.Equal(2, shelf.Value.max);
        Assert.Contains(host.Log.Errors, e => e.Message.Contains("a shelf for _Cone is already registered", StringComparison.Ordinal));
        Assert.True(host.Log.Contains("-----"));
    }

    [Fact]
    public void Wipe_SlidesIn_Rests_AndSlidesOut()
    {
        using var host = GameTestHost.Create();
        host.LoadYamlScene("Test_Wipe", """
              - name: Canvas
                rect: {}
                components: [ Canvas ]
                children:
                  - name: Wipe
                    rect: {}
                    components: [ ResultWipe ]
            """);
        var wipe = host.Find("Wipe");
        var x = new List<(double t, float x)>();
        double start = -1;
        // The loop ends when the wipe destroys itself, as a destroyed object compares equal to
        // null. The limit of 400 samples keeps a wipe that stays from hanging the test.
        while (wipe != null && x.Count < 400)
        {
            host.Step();
            // Start is the time before the first step, so the first sample already lies one frame
            // in.
            if (start < 0) start = Time.time - Time.deltaTime;
            // The wipe is tested again because the step just made may have destroyed it, and its
            // transform could then not be read.
            if (wipe != null) x.Add((Time.time - start, wipe.transform.localPosition.X));
        }
        // Takes the first sample at or after the given time. The small margin keeps rounding in
        // the summed frame times from skipping to the next frame.
        float At(double t) => x.First(p => p.t >= t - 1e-6).x;
        Assert.Equal(1000f, At(0.5), 1f);
        Assert.Equal(0f, At(1.5), 1f);
        Assert.Equal(-1000f, At(2.5), 100f);   // each change of state drops the frame's overshoot: a few frames late
        Assert.True(wipe == null, "the wipe removes itself");
    }
}
