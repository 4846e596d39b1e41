/*
 * Checks the rules of play through GameManager in a scene that holds a single ControlIo object,
 * without the hole, HUD or droppable objects of a real stage. Stage optionally writes a save,
 * loads the scene and runs one frame, after which gm.work.io carries the state that the tests set
 * and read. Some tests call the manager directly, others step frames to let the timer run. The
 * setup tests compare that state with the save and the data tables, and the saving tests read the
 * written XML back.
 */
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The play state machine, scoring, growth, the swallowed-object register and the save copy.</summary>
public class PlayServiceTests
{
    /// <summary>
    /// With nothing else in the scene, a test that needs a parent for effects or dropped objects
    /// must create it and assign it to the IoPart itself.
    /// </summary>
    private const string SetupOnly = "format: 1\nobjects:\n  - name: Control\n    components: [ ControlIo ]\n";

    /// <summary>A stage scene with only the set-up, loaded over a save the test may prepare first.</summary>
    private static GameHost Stage(out GameManager gm, string name = "Test_Play", Action<SaveData>? save = null, string? assets = null)
    {
        // The save has to be in the folder before the scene loads, because setup reads it then.
        // Without a save callback no file is written and the play begins from a fresh record.
        var dir = GameTestHost.NewDataDir();
        if (save is not null)
        {
            var record = new SaveData();
            save(record);
            Directory.CreateDirectory(dir);
            XmlUtil.Seialize(Path.Combine(dir, SaveData.eSAVENAME), record);
        }
        var host = GameTestHost.Create(dir, assets);
        // The scene is registered under the name the caller gives, and that name matters: setup
        // derives the scene type from it.
        host.AddScene(name, SetupOnly);
        host.LoadScene(name);
        gm = host.Manager();
        host.Step();
        return host;
    }

    private static IoPart Io(GameManager gm) => gm.work.io;

    /// <summary>
    /// With 3 experience needed, each point fills a third of the gauge. The third point raises the
    /// level and empties both experience and gauge, and scale and speed come from the next row.
    /// </summary>
    [Fact]
    public void Growth_FillsTheGaugeInThirds_ThenRaisesTheLevel()
    {
        using var host = Stage(out var gm);
        gm.data.holeLevels[0].exp = 3;
        var io = Io(gm);
        gm.AddIoPoint(1);
        Assert.Equal(1f / 3f, io.holeGageRange, 5);
        gm.AddIoPoint(1);
        Assert.Equal(2f / 3f, io.holeGageRange, 5);
        Assert.Equal(0, io.nowHoleLevel);
        gm.AddIoPoint(1);
        Assert.Equal(1, io.nowHoleLevel);
        Assert.Equal(0, io.holeExp);
        Assert.Equal(0f, io.holeGageRange);
        Assert.Equal(gm.data.holeLevels[1].scale, io.holeScale);
        Assert.Equal(gm.data.holeLevels[1].speed, io.holeSpeed);
    }

    /// <summary>
    /// There is no row after the last, so a full gauge there resets the experience and shows the
    /// effect while level and scale stay. Two points fill the 2 set for this row.
    /// </summary>
    [Fact]
    public void AtTheLastRow_GrowthReplaysTheEffect_WithoutChangingTheScale()
    {
        using var host = Stage(out var gm);
        var effect = new GameObject("Sparkle");
        gm.data.normalSizeUp = effect;
        var io = Io(gm);
        var levels = gm.data.holeLevels;
        io.nowHoleLevel = levels.Count - 1;
        levels[^1].exp = 2;
        // Brings the scale in line with the level set by hand, so the value remembered next is
        // that of the last row.
        gm.UpdateHoleLevel(false);
        float scale = io.holeScale;
        var parent = new GameObject("HoleParent").transform;
        // Assigned only after the update above, so the one child counted later comes from the
        // growth itself.
        io.transHoleParent = parent;

        gm.AddIoPoint(1);
        gm.AddIoPoint(1);

        Assert.Equal(levels.Count - 1, io.nowHoleLevel);
        Assert.Equal(scale, io.holeScale);
        Assert.Equal(0, io.holeExp);
        Assert.Equal(1, parent.childCount);   // the effect, under the hole's display
        Assert.Equal(System.Numerics.Vector3.One, parent.GetChild(0).localScale);
    }

    /// <summary>
    /// The bonus is added once per call, not once per point: 5 points with a bonus of 2 give 7
    /// coins, while the score and the returned value stay at 5.
    /// </summary>
    [Fact]
    public void AddIoPoint_AddsPoints_AndCoinsWithTheBonus()
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        io.coinLevelAdd = 2;
        int coins = io.coin;
        Assert.Equal(5, gm.AddIoPoint(5));
        Assert.Equal(coins + 7, io.coin);
        Assert.Equal(5, gm.GetIoPoint());
    }

    /// <summary>
    /// A leading underscore marks an object as already taken. Counting "Car (3)" renames it to
    /// "_Car", so handing it in again does nothing, and "_Box" is skipped from the start. Car and
    /// tree therefore make up the 2 needed.
    /// </summary>
    [Fact]
    public void TheObjectThatCompletesTheCount_ClearsOnce_AndKeyedNamesAreNeverCountedTwice()
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        io.allItems = 2;
        // Counted objects are moved under this transform, which the bare scene lacks.
        io.transDrops = new GameObject("Drops").transform;
        gm.SetIoPartState(IoPartState.Play);
        var car = new GameObject("Car (3)");
        var tree = new GameObject("Tree(Clone)");
        var keyed = new GameObject("_Box");

        gm.AddDropItem(car);
        gm.AddDropItem(keyed);
        gm.AddDropItem(car);                     // renamed "_Car" by the first call
        Assert.Equal(1, io.dropItems);
        Assert.Equal("_Car", car.name);
        Assert.Same(io.transDrops, car.transform.parent);
        Assert.False(io.clear);

        gm.AddDropItem(tree);
        Assert.True(io.clear);
        Assert.Equal(IoPartState.ResultEvent, io.state);
        gm.AddDropItem(new GameObject("Late"));  // not Play any more
        Assert.Equal(2, io.dropItems);
        Assert.Equal(new[] { car, tree }, io.dropItemList);
        // The clear event must exist exactly once after a frame, although a further object was
        // handed in after the clear.
        host.Step();
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "IoClearEvent(Clone)");
        Assert.Equal(1, host.Log.Count("Change IOPartState: Play -> ResultEvent"));
    }

    /// <summary>
    /// The play ends only when the timer falls below zero. One frame takes 1/60 to 0 and play goes
    /// on; the next goes under, ends the play and leaves the timer set back to 0.
    /// </summary>
    [Fact]
    public void TimerAtExactlyZero_KeepsPlaying_BelowZeroGoesToTheResult()
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        gm.SetIoPartState(IoPartState.Play);
        io.timer = 1f / 60f;                     // one frame's worth: lands on 0 exactly
        host.Step();
        Assert.Equal(0f, io.timer);
        Assert.Equal(IoPartState.Play, io.state);
        host.Step();
        Assert.Equal(IoPartState.ResultEvent, io.state);   // no revive offer in this scene
        Assert.Equal(0f, io.timer);
        // The result state is set a second time here, and the log records it even though the state
        // does not change.
        Assert.Contains("Change IOPartState: ResultEvent -> ResultEvent", host.Log.ToString());
    }

    [Fact]
    public void TimerStandsStill_OutsidePlay_AndOnceCleared()
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        float t = io.timer;
        host.StepFrames(10);
        Assert.Equal(t, io.timer);               // WaitingStart
        gm.SetIoPartState(IoPartState.Play);
        // The state stays Play, so it is the clear flag alone that holds the timer in this half.
        io.clear = true;
        host.StepFrames(10);
        Assert.Equal(t, io.timer);
    }

    /// <summary>
    /// A clear resets what belongs to the level: 999 coins become 50, and the three upgrade levels
    /// and the play count become 0. The level number and the gems are carried over.
    /// </summary>
    [Fact]
    public void LevelSave_AfterAClear_StartsTheNextLevelOver()
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        io.clear = true;
        io.level = 4;
        io.coin = 999; io.holeLevel = 3; io.timeLevel = 2; io.coinLevel = 1; io.gem = 7; io.playCount = 5;
        gm.LevelSave();
        var saved = XmlUtil.Deserialize<SaveData>(SaveData.SavePath)!;
        Assert.Equal((50, 0, 0, 0), (saved.level.coin, saved.level.holeLevel, saved.level.timeLevel, saved.level.coinLevel));
        Assert.Equal((4, true, 0, 7), (saved.Level, saved.LevelClear, saved._levelPlayCount, saved.item.gem));
    }

    /// <summary>
    /// The clear flag is left false, so nothing is reset. The play count is written as it is, 2
    /// staying 2; saving does not add to it.
    /// </summary>
    [Fact]
    public void LevelSave_AfterATimeOut_KeepsCoinsAndLevels_AndCountsThePlay()
    {
        using var host = Stage(out var gm, save: s => { s.Level = 3; s.LevelClear = false; });
        var io = Io(gm);
        io.coin = 321; io.holeLevel = 2; io.timeLevel = 1; io.coinLevel = 4; io.playCount = 2;
        gm.LevelSave();
        var saved = XmlUtil.Deserialize<SaveData>(SaveData.SavePath)!;
        Assert.Equal((321, 2, 1, 4), (saved.level.coin, saved.level.holeLevel, saved.level.timeLevel, saved.level.coinLevel));
        Assert.Equal((3, false, 2), (saved.Level, saved.LevelClear, saved._levelPlayCount));
    }

    /// <summary>
    /// Taking away more than is there stops at zero: 1 minus 2 gives 0, and so does 0 minus 3.
    /// </summary>
    [Fact]
    public void ItemLevels_NeverGoBelowZero()
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        io.spSizeLevelUp = 1;
        Assert.Null(gm.AddSpSizeLevelUp(-2));
        Assert.Equal(0, io.spSizeLevelUp);
        gm.AddSpSpeedUpCount(-3);
        Assert.Equal(0, io.spSpeedUpCount);
    }

    /// <summary>
    /// The saved number counts plays before this one, so 3 means the fourth play and 7 the eighth:
    /// gems show when it leaves 3 on division by 4. Setup itself does not raise the count.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(7, true)]
    public void Setup_ShowsGems_OnEveryFourthPlayOfALevel(int savedPlays, bool gems)
    {
        using var host = Stage(out var gm, save: s => s._levelPlayCount = savedPlays);
        Assert.Equal(gems, Io(gm).dispGem);
        Assert.Equal(savedPlays, Io(gm).playCount);
    }

    /// <summary>
    /// Every row loads the same scene content, so only the name decides. Case matters: "stage07" is
    /// an IoPart, "Stage07" is not recognised.
    /// </summary>
    [Theory]
    [InlineData("stage07", SceneType.IoPart)]
    [InlineData("Test_Play", SceneType.IoPart)]
    [InlineData("City01", SceneType.CityPart)]
    [InlineData("Stage07", SceneType.None)]
    [InlineData("Menu", SceneType.None)]
    public void Setup_ClassifiesTheSceneByItsName(string scene, SceneType type)
    {
        using var host = Stage(out var gm, name: scene);
        Assert.Equal(type, gm.work.sceneType);
        Assert.Contains("UserStart: SceneName process " + type, host.Log.ToString());
    }

    [Fact]
    public void Setup_TakesTheSave_AndTheTables_AndWaitsForTheStart()
    {
        // Neighbouring values differ within each group, so a field read from the wrong place would
        // show up.
        using var host = Stage(out var gm, save: s =>
        {
            s.Level = 2; s.level.coin = 120; s.level.holeLevel = 1; s.level.timeLevel = 2; s.level.coinLevel = 3;
            s.item.gem = 4; s.item.speed = 1; s.item.size = 2; s.item.time = 3;
        });
        var io = Io(gm);
        var data = gm.data;
        Assert.Equal(IoPartState.WaitingStart, io.state);
        // The saved hole level fills two fields: holeLevel, and nowHoleLevel, from which the play
        // grows.
        Assert.Equal((2, 120, 1, 1, 2, 3), (io.level, io.coin, io.holeLevel, io.nowHoleLevel, io.timeLevel, io.coinLevel));
        Assert.Equal((4, 1, 2, 3), (io.gem, io.itemSpeed, io.itemSize, io.itemTime));
        Assert.Equal(data.holeLevels[1].scale, io.holeScale);
        Assert.Equal(data.coinLevels[3].add, io.coinLevelAdd);
        Assert.Equal(data.timeLevels[2].time, io.limitTime);
        Assert.Equal(io.limitTime, io.timer);
    }

    /// <summary>The real tuning data with the time table cut to four rows, as a content update might leave it.</summary>
    private static readonly Lazy<string> s_shortTimeTable = new(() => GameTestHost.AssetsWith(("data/GameData.yaml",
        GameTestHost.DataWith("buyTimeLevelMax: 8", "buyTimeLevelMax: 3")
            .Replace("  - { coin: 230, time: 56 }\n  - { coin: 300, time: 60 }\n  - { coin: 380, time: 64 }\n  - { coin: 470, time: 68 }\n  - { coin: 570, time: 72 }\n  - { coin: 680, time: 76 }\n", "", StringComparison.Ordinal))));

    /// <summary>
    /// Levels run from 1 to 11. Anything lower becomes 1 and 12 becomes 11, both in the running
    /// state and in the loaded save record, with one warning and no error.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(12, 11)]
    public void Setup_FitsASavedLevelOutsideTheStageList_WithAWarning(int saved, int plays)
    {
        // the title opens the first stage below 1 and a random one past the list: the play counts as that level
        using var host = Stage(out var gm, save: s => { s.Level = saved; s.level.coin = 50; });

        Assert.Equal((plays, plays), (Io(gm).level, gm.SaveData.Level));
        Assert.Single(host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("the saved Level " + saved + " is outside the stage list (levels 1 to 11); playing as level " + plays, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Each level is held between 0 and the last index of its own table: 99 becomes 13 for the hole
    /// and 9 for coins, and -1 becomes 0. In the last row the time table has only four rows, so 7
    /// becomes 3.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 0, false, 13, 0, 0)]
    [InlineData(-1, -1, -1, false, 0, 0, 0)]
    [InlineData(2, 0, 99, false, 2, 0, 9)]
    [InlineData(0, 7, 0, true, 0, 3, 0)]       // a level the table held before it was shortened
    public void Setup_BringsSavedLevelsOutsideTheTablesIntoRange_WithAWarning(int hole, int time, int coin, bool shortTable, int expectHole, int expectTime, int expectCoin)
    {
        using var host = Stage(out var gm, save: s =>
        {
            s.Level = 1; s.level.coin = 50; s.level.holeLevel = hole; s.level.timeLevel = time; s.level.coinLevel = coin;
        }, assets: shortTable ? s_shortTimeTable.Value : null);
        var io = Io(gm);
        var data = gm.data;

        Assert.Equal((expectHole, expectHole, expectTime, expectCoin), (io.holeLevel, io.nowHoleLevel, io.timeLevel, io.coinLevel));
        Assert.Equal(data.holeLevels[expectHole].scale, io.holeScale);
        Assert.Equal(data.timeLevels[expectTime].time, io.limitTime);
        Assert.Equal(data.coinLevels[expectCoin].add, io.coinLevelAdd);
        Assert.Equal(IoPartState.WaitingStart, io.state);
        // One warning is expected for each level that had to change: three for the row of -1
        // values, one for the row where only the coin level is too high.
        int mended = (hole != expectHole ? 1 : 0) + (time != expectTime ? 1 : 0) + (coin != expectCoin ? 1 : 0);
        Assert.Equal(mended, host.Log.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains("is outside its table", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);

        // the save takes the mended levels with its next write, in its own format
        Assert.True(gm.SaveData.Save());
        var saved = XmlUtil.Deserialize<SaveData>(host.SavePath())!;
        Assert.Equal((expectHole, expectTime, expectCoin), (saved.level.holeLevel, saved.level.timeLevel, saved.level.coinLevel));
    }

    /// <summary>
    /// Each start is closer to the limit than the amount added, so a plain int sum would wrap round
    /// to a negative number. The counter must end on int.MaxValue instead.
    /// </summary>
    [Theory]
    [InlineData("coins", int.MaxValue - 3)]
    [InlineData("points", int.MaxValue - 1)]
    [InlineData("gems", int.MaxValue - 2)]
    public void CountersNearTheIntLimit_StopThere_InsteadOfTurningNegative(string counter, int start)
    {
        using var host = Stage(out var gm);
        var io = Io(gm);
        io.coinLevelAdd = 2;
        switch (counter)
        {
            // Five points plus the bonus of 2 add 7 coins where only 3 still fit.
            case "coins": io.coin = start; gm.AddIoPoint(5); Assert.Equal(int.MaxValue, io.coin); break;
            case "points": io.points = start; gm.AddIoPoint(5); Assert.Equal(int.MaxValue, io.points); break;
            case "gems": io.gem = start; gm.AddGem(5); Assert.Equal(int.MaxValue, io.gem); break;
        }
    }
}
