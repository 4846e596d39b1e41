/*
 * Checks the save file from first start to failed write: its exact bytes, the values a partial
 * file gives, and what becomes of a file that cannot be read. Some tests load the title scene,
 * whose manager loads the save; others call SaveData.Create directly through a small helper. Both
 * ways use the data folder of the current host, so a file under test must be in place before the
 * load. Values are then compared in memory and on disk, since a load may or may not rewrite the
 * file.
 */
using System.Text;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.UI;
namespace HoleTown.Game.Tests.Persistence;

public class SaveFileTests
{
    /// <summary>A fresh save exactly as the game writes it: byte-order mark, two-space indent, "\n", no final newline.</summary>
    internal static readonly byte[] FreshSave = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(string.Join("\n",
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>",
        "<SaveData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">",
        "  <level>",
        "    <holeLevel>0</holeLevel>",
        "    <timeLevel>0</timeLevel>",
        "    <coinLevel>0</coinLevel>",
        "    <coin>50</coin>",
        "  </level>",
        "  <_city>",
        "    <LevelBuilds>",
        "      <boolean>false</boolean>",
        "    </LevelBuilds>",
        "    <ObjBuilds>",
        "      <boolean>false</boolean>",
        "    </ObjBuilds>",
        "    <coin>0</coin>",
        "    <level>0</level>",
        "    <people>0</people>",
        "  </_city>",
        "  <_levelPlayCount>0</_levelPlayCount>",
        "  <item>",
        "    <gem>0</gem>",
        "    <speed>0</speed>",
        "    <size>1</size>",
        "    <time>1</time>",
        "  </item>",
        "  <Level>1</Level>",
        "  <LevelClear>false</LevelClear>",
        "  <DisableSound>false</DisableSound>",
        "  <DisableVibration>false</DisableVibration>",
        "  <SoundOff>false</SoundOff>",
        "  <VibrationOff>false</VibrationOff>",
        "</SaveData>"))];

    /// <summary>
    /// File.WriteAllText adds no byte-order mark by default, so files built from this text also
    /// show that a save loads without the mark that the game itself writes.
    /// </summary>
    private const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n";

    /// <summary>
    /// Loads a save from the given text, or makes a first one when the text is null. The host is
    /// made current first because both the path and SaveData.Create depend on it.
    /// </summary>
    private static SaveData CreateFrom(GameHost host, string? fileText)
    {
        host.MakeCurrent();
        if (fileText is not null)
        {
            // The data folder of a new host may not exist yet, and writing a file does not create
            // its folder.
            Directory.CreateDirectory(Application.persistentDataPath);
            File.WriteAllText(host.SavePath(), fileText);
        }
        return SaveData.Create();
    }

    [Fact]
    public void FirstStart_WithEmptyDataFolder_WritesTheFreshSaveByteForByte()
    {
        // The test picks the folder itself so that it can compare the file and the logged path
        // with a known place.
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.AtTitle(out var gm, dir);

        Assert.Equal(FreshSave, File.ReadAllBytes(Path.Combine(dir, "SaveData.xml")));
        Assert.Equal(1, gm.SaveData.Level);
        Assert.Equal(50, gm.SaveData.level.coin);
        Assert.Equal((1, 1), (gm.SaveData.item.size, gm.SaveData.item.time));
        Assert.Equal(new[] { false }, gm.SaveData._city.LevelBuilds);
        Assert.Equal(new[] { false }, gm.SaveData._city.ObjBuilds);
        Assert.True(host.Log.IndexOf("savefile: " + dir + "/SaveData.xml") >= 0, host.Log.ToString());
        // The temporary name must be gone once the save is done; a leftover would mean that the
        // last step of the write did not happen.
        Assert.False(File.Exists(Path.Combine(dir, "SaveData.xml.tmp")));
    }

    /// <summary>
    /// An existing file that lacks values differs from no file at all: level and coin stay 0 here,
    /// while a first start gives level 1 and 50 coins. The text is compared afterwards to show that
    /// loading alone does not write.
    /// </summary>
    [Fact]
    public void FileWithOnlyTheRoot_LoadsConstructionValues_AndIsNotRewritten()
    {
        using var host = GameTestHost.Create();
        var text = Declaration + "<SaveData />";
        var s = CreateFrom(host, text);

        Assert.Equal(0, s.Level);
        Assert.Equal((0, 0, 0, 0), (s.level.holeLevel, s.level.timeLevel, s.level.coinLevel, s.level.coin));
        Assert.Equal((0, 0, 0, 0), (s.item.gem, s.item.speed, s.item.size, s.item.time));
        Assert.Equal(new[] { false }, s._city.LevelBuilds);
        Assert.False(s.LevelClear);
        Assert.Equal(text, File.ReadAllText(host.SavePath()));
    }

    [Fact]
    public void ArraysTakeTheLengthOfTheFile_AndTheNextSaveWritesThemBack()
    {
        using var host = GameTestHost.Create();
        // The array lengths differ from the fresh save on purpose: three entries replace the
        // default single one, and an empty element gives an empty array, not the default { false
        // }.
        var s = CreateFrom(host, Declaration + """
            <SaveData>
              <_city>
                <LevelBuilds>
                  <boolean>true</boolean>
                  <boolean>false</boolean>
                  <boolean>true</boolean>
                </LevelBuilds>
                <ObjBuilds />
              </_city>
            </SaveData>
            """);
        Assert.Equal(new[] { true, false, true }, s._city.LevelBuilds);
        Assert.Empty(s._city.ObjBuilds);

        // Saving and loading again shows that the lengths survive the way out as well; the text
        // check in between pins the line breaks and the indent.
        Assert.True(s.Save());
        var written = File.ReadAllText(host.SavePath());
        Assert.Contains("<LevelBuilds>\n      <boolean>true</boolean>\n      <boolean>false</boolean>\n      <boolean>true</boolean>\n    </LevelBuilds>", written);
        var again = SaveData.Create();
        Assert.Equal(new[] { true, false, true }, again._city.LevelBuilds);
        Assert.Empty(again._city.ObjBuilds);
    }

    [Fact]
    public void RoundTrip_KeepsEveryValue()
    {
        using var host = GameTestHost.Create();
        var s = CreateFrom(host, null);
        // Values within a group differ, such as 3, 2, 1 and 1234 for the level part, so two fields
        // exchanged on the way would be noticed. The flags are set to true because false is what a
        // missing element would give.
        s.level.holeLevel = 3; s.level.timeLevel = 2; s.level.coinLevel = 1; s.level.coin = 1234;
        s._city.coin = 77; s._city.level = 2; s._city.people = 40; s._city.LevelBuilds = [true, true];
        s._levelPlayCount = 5;
        s.item.gem = 9; s.item.speed = 2; s.item.size = 3; s.item.time = 4;
        s.Level = 7; s.LevelClear = true; s.DisableSound = true; s.DisableVibration = true; s.SoundOff = true; s.VibrationOff = true;
        Assert.True(s.Save());
        var bytes = File.ReadAllBytes(host.SavePath());

        var back = SaveData.Create();
        Assert.True(back.Save());
        // Saving the loaded copy must give the same bytes again. This also covers values that are
        // not compared one by one below, such as ObjBuilds.
        Assert.Equal(bytes, File.ReadAllBytes(host.SavePath()));
        Assert.Equal((7, true, true, true, true, true), (back.Level, back.LevelClear, back.DisableSound, back.DisableVibration, back.SoundOff, back.VibrationOff));
        Assert.Equal((3, 2, 1, 1234, 5), (back.level.holeLevel, back.level.timeLevel, back.level.coinLevel, back.level.coin, back._levelPlayCount));
        Assert.Equal((9, 2, 3, 4), (back.item.gem, back.item.speed, back.item.size, back.item.time));
        Assert.Equal((77, 2, 40), (back._city.coin, back._city.level, back._city.people));
        Assert.Equal(new[] { true, true }, back._city.LevelBuilds);
    }

    /// <summary>
    /// Covers different ways to be unreadable: the wrong root, XML that breaks off, no XML at all,
    /// and well-formed text that must still be refused. The cut at 400 bytes falls inside the _city
    /// element, so the root is not closed. In the entity case each level repeats the one before, so
    /// a short text would multiply. The nil case has the right root name but marks the record as
    /// absent.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "foreign root", Encoding.UTF8.GetBytes(Declaration + "<Levelt><coin>5</coin></Levelt>") },
        { "truncated", FreshSave[..400] },
        { "random bytes", RandomBytes(512) },
        { "empty", [] },
        {
            "entity expansion", Encoding.UTF8.GetBytes(Declaration + """
                <!DOCTYPE SaveData [
                  <!ENTITY a "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa">
                  <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
                  <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
                  <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
                ]>
                <SaveData><Level>&d;</Level></SaveData>
                """)
        },
        {
            "external entity", Encoding.UTF8.GetBytes(Declaration + """
                <!DOCTYPE SaveData [ <!ENTITY x SYSTEM "file:///etc/hostname"> ]>
                <SaveData><Level>&x;</Level></SaveData>
                """)
        },
        { "nil record", Encoding.UTF8.GetBytes(Declaration + "<SaveData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\" />") },
    };

    /// <summary>
    /// The outcome is the same for each kind: the game starts with a fresh save under the usual
    /// name, and the old bytes stay unchanged in SaveData.xml.bad.1. The player can go on and the
    /// old content is not lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableSave_GivesAFreshSave_AndIsKeptBesideIt(string kind, byte[] content)
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "SaveData.xml"), content);

        using var host = GameTestHost.AtTitle(out var gm, dir);

        Assert.Equal(1, gm.SaveData.Level);
        Assert.Equal(50, gm.SaveData.level.coin);
        Assert.Equal(FreshSave, File.ReadAllBytes(Path.Combine(dir, "SaveData.xml")));
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(dir, "SaveData.xml.bad.1")));
        Assert.True(host.Log.Contains("kept as SaveData.xml.bad.1"), kind + "\n" + host.Log);
        // The failure is handled as an expected case, so it must not appear in the log as an
        // exception.
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void SoundOff_IsReadFromTheFile()
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        // Only two values are given. SoundOff must come from the file, while VibrationOff, which
        // is missing, must stay false and not follow it.
        File.WriteAllText(Path.Combine(dir, "SaveData.xml"), Declaration + "<SaveData><Level>3</Level><SoundOff>true</SoundOff></SaveData>");

        using var host = GameTestHost.AtTitle(out var gm, dir);

        Assert.True(gm.SaveData.SoundOff);
        Assert.False(gm.SaveData.VibrationOff);
        Assert.Equal(3, gm.SaveData.Level);
    }

    [Fact]
    public void Save_ThatCannotWrite_ReportsFalse_LogsWhy_AndLeavesTheFile()
    {
        using var host = GameTestHost.Create();
        // With null this writes a first save, which gives the test a good file to protect.
        var s = CreateFrom(host, null);
        var before = File.ReadAllBytes(host.SavePath());
        Directory.CreateDirectory(host.SavePath() + ".tmp"); // the temporary file cannot be created

        s.Level = 9;
        // The write goes to the temporary name first, so when a directory blocks that name the
        // real file has not been touched yet.
        Assert.False(s.Save());

        Assert.Equal(before, File.ReadAllBytes(host.SavePath()));
        Assert.Single(host.Log.Errors, e => e.Message.StartsWith("savefile: cannot write SaveData.xml", StringComparison.Ordinal));
        // The failed write does not roll back memory: level 9 stays and a later save could still
        // store it.
        Assert.Equal(9, s.Level);
    }

    /// <summary>
    /// The fixed seed gives the same bytes at each call, so a failing case can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var bytes = new byte[n];
        new System.Random(7).NextBytes(bytes);
        return bytes;
    }
}
