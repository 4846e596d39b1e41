using HoleTown.Game.Tests.Result;
using HoleTown.Platform;
using HoleTown.Engine.Core;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// Saved numbers at the ends of their range, as a hand-edited or damaged save holds them: the reader returns
/// them as they are, and the game fits them where it uses them, so that no play throws, wraps round or plays a
/// stage twice.
/// </summary>
public class SavedNumberTests
{
    private const int Stages = 11;   // the shipped list: entry 0, then stage01 to stage10

    private static string DataDirWith(string saveXml)
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SaveData.eSAVENAME), saveXml);
        return dir;
    }

    private static string SaveWithLevel(int level) => XmlOf(s => { s.Level = level; s.level.coin = 50; });

    private static string XmlOf(Action<SaveData> set)
    {
        var record = new SaveData();
        set(record);
        var path = Path.Combine(Path.GetTempPath(), "holetown-xml-" + Guid.NewGuid().ToString("N"));
        try
        {
            XmlUtil.Seialize(path, record);
            return File.ReadAllText(path);
        }
        finally { File.Delete(path); }
    }

    public static TheoryData<string, string, int, int, string?> Levels => new()
    {
        // what the save holds, the level the play counts as, the level saved after a clear, the next stage (null: a random one)
        { "Level 0", SaveWithLevel(0), 1, 2, "stage02" },
        { "Level -3", SaveWithLevel(-3), 1, 2, "stage02" },
        { "Level int.MinValue", SaveWithLevel(int.MinValue), 1, 2, "stage02" },
        { "only the root", "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<SaveData />", 1, 2, "stage02" },
        { "Level 5", SaveWithLevel(5), 5, 6, "stage06" },
        { "Level 10, the last stage", SaveWithLevel(10), 10, Stages, null },
        { "Level 11, after the last stage", SaveWithLevel(Stages), Stages, Stages, null },
        { "Level int.MaxValue", SaveWithLevel(int.MaxValue), Stages, Stages, null },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ASavedLevel_IsFittedToTheStageList_AndAClearGoesOnToTheNextStage(string what, string saveXml, int plays, int saved, string? next)
    {
        var dir = DataDirWith(saveXml);
        using var host = StageFixture.Load(out var gm, new AdScript { available = false }, dataDir: dir);
        var io = gm.work.io;
        Assert.Equal(plays, io.level);

        io.clear = true;
        io.state = IoPartState.ResultEvent;
        io.result!.SetActive(true);
        host.Step();
        gm.Result().End();
        host.StepFrames(3);

        Assert.Equal(saved, io.level);
        Assert.Equal(saved, XmlUtil.Deserialize<SaveData>(Path.Combine(dir, SaveData.eSAVENAME))!.Level);
        var change = Assert.Single(host.Log.Entries, e => e.Message.StartsWith("ChangeScene:", StringComparison.Ordinal)).Message["ChangeScene:".Length..];
        if (next is not null) Assert.Equal(next, change);
        else Assert.Matches("^stage(0[1-9]|10)$", change);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
        host.StepUntil(() => host.ActiveScene() == change, 2, $"{change} to load ({what})");
    }

    [Fact]
    public void TheReader_ReturnsAReadLevelUnchanged()
    {
        // the fitting is the play's: the record as read keeps what the file holds
        var dir = DataDirWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<SaveData />");
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        var save = SaveData.Create();
        Assert.Equal((0, 0), (save.Level, save.level.coin));
    }

    public static TheoryData<string, Action<SaveData>> Counters => new()
    {
        { "coins at the top", s => s.level.coin = int.MaxValue },
        { "gems at the top", s => s.item.gem = int.MaxValue },
        { "items at the top", s => { s.item.time = int.MaxValue; s.item.speed = int.MaxValue; s.item.size = int.MaxValue; } },
        { "plays at the top", s => s._levelPlayCount = int.MaxValue },
        { "everything below 0", s => { s.level.coin = int.MinValue; s.item.gem = -5; s.item.time = -1; s.item.speed = int.MinValue; s.item.size = -9; s._levelPlayCount = int.MinValue; } },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void CountersAtTheirEnds_PlayAStageToItsEnd_WithoutWrappingRound(string what, Action<SaveData> set)
    {
        var dir = DataDirWith(XmlOf(s => { s.Level = 1; set(s); }));
        using var host = StageFixture.Load(out var gm, new AdScript { available = false }, dataDir: dir);
        var io = gm.work.io;
        var before = (io.coin, io.gem, io.itemTime, io.itemSpeed, io.itemSize, io.playCount);

        // score, collect a gem, and end the play: every counter that grows stays on its own side of 0
        gm.SetIoPartState(IoPartState.Play);
        for (int i = 0; i < 5; i++) gm.AddIoPoint(1000);
        gm.AddGem(3);
        host.TimeOut(gm);
        // nothing was swallowed, so nothing flies back to the shelves
        host.StepUntil(() => (io.endReleaseItem = true) && host.Log.Contains("ChangeScene:"), 30, $"the next scene ({what})");

        Assert.True(io.coin >= before.coin, what);
        Assert.True(io.gem >= before.gem, what);
        Assert.True(io.playCount >= before.playCount, what);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void TownListsWrittenAsNil_ReadAsNothingBuilt_AndTheTownOpens()
    {
        var xml = XmlOf(s => { s.Level = 3; s.LevelClear = true; })
            .Replace("<LevelBuilds>\n      <boolean>false</boolean>\n    </LevelBuilds>", "<LevelBuilds xsi:nil=\"true\" />", StringComparison.Ordinal)
            .Replace("<ObjBuilds>\n      <boolean>false</boolean>\n    </ObjBuilds>", "<ObjBuilds xsi:nil=\"true\" />", StringComparison.Ordinal);
        Assert.Contains("xsi:nil", xml);
        var dir = DataDirWith(xml);
        using var host = GameTestHost.Create(dir);
        host.LoadScene("City01");
        host.StepFrames(10);

        var save = host.Manager().SaveData;
        Assert.True(save._city.IsLevelBuilt(3));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Theory]
    [InlineData("999999999")]                // the last number of nine digits
    [InlineData("2147483647")]               // the end of a 32-bit int
    [InlineData("99999999999999999999")]     // past the end of a 64-bit one
    public void KeptAsideCopies_AfterAHugeNumber_TakeTheNextNumbers_WithoutWrappingRound(string highest)
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        File.WriteAllText(path + SaveData.BadSuffix + highest, "kept before");
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();

        var next = System.Numerics.BigInteger.Parse(highest);
        for (int i = 1; i <= 2; i++)
        {
            File.WriteAllText(path, "unreadable " + i);
            Assert.Equal(1, SaveData.Create().Level);
            Assert.Equal("unreadable " + i, File.ReadAllText(path + SaveData.BadSuffix + (next + i)));
        }
        Assert.Equal("kept before", File.ReadAllText(path + SaveData.BadSuffix + highest));
        Assert.Equal(next + 2, SaveData.BadCopies(dir)[^1].number);     // the newest has the highest number
        Assert.NotNull(XmlUtil.Deserialize<SaveData>(path));
        Assert.DoesNotContain(host.Log.Errors, e => true);
    }
}
