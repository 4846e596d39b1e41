/*
 * Checks how the desktop settings file is written, read back, refused when damaged and kept up to
 * date as the window changes. The tests share a scratch folder: they put a file there, start a
 * host on the folder and compare host.Settings, or the file read again, with the expected record.
 * A refused file is moved to a numbered name ending in BadSuffix and a number, so the tests also
 * look at which of those exist.
 */
using System.Text;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Core;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one asks for its own path.
    /// The folder may not exist yet, which is why Dispose looks first.
    /// </summary>
    private readonly string _dir = HoleTown.Tests.Scratch.NewPath("settings");

    private string FilePath => Path.Combine(_dir, DesktopSettings.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The defaults, a record with every value changed including a negative place, and one with its
    /// sides at the smallest and largest allowed.
    /// </summary>
    public static TheoryData<DesktopSettings> Settings() => new()
    {
        new DesktopSettings(),
        new DesktopSettings { Width = 720, Height = 1280, X = 40, Y = -20, Fullscreen = true, Music = false },
        new DesktopSettings { Width = DesktopSettings.MinSide, Height = DesktopSettings.MaxSide, X = 0, Y = 0 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Settings_RoundTrip_ThroughTheFile_AndAreWhatTheNextRunStartsWith(DesktopSettings settings)
    {
        // The first host is closed before the next one starts on the folder, so the next can know
        // these settings only from the file.
        using (TestHost.Create(_dir)) Assert.True(settings.Save(FilePath));
        Assert.Equal(settings, DesktopSettings.Parse(File.ReadAllText(FilePath), out _));
        using var next = TestHost.Create(_dir);
        Assert.Equal(settings, next.Settings);
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.bad.*"));
    }

    /// <summary>
    /// Each entry is damaged in one way. The last holds only comment lines, which are allowed, so
    /// its 33 * 1000 = 33,000 bytes are the sole reason to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "a word for a number", Text("width = wide\n") },
        { "a window too small", Text("width = 12\nheight = 960\n") },
        { "a number past int", Text("height = 99999999999999\n") },
        { "a flag that is not one", Text("fullscreen = yes\n") },
        { "a line without =", Text("width = 540\nmusic\n") },
        { "a line cut short", Text("width = 540\nhei") },
        { "no key", Text("= 5\n") },
        { "x without y", Text("x = 10\n") },
        { "a key twice", Text("music = true\nmusic = false\n") },
        { "the save's XML", Text("<?xml version=\"1.0\"?>\n<SaveData>\n</SaveData>\n") },
        { "bytes that are not text", [0xFF, 0xFE, 0x00, 0x9C, 0x77, 0x3D, 0x0A, 0xC3] },
        { "far too long", Text(string.Concat(Enumerable.Repeat("# filler line of a settings file\n", 1000))) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedFile_GivesTheDefaults_AndIsKeptAsideWhole(string what, byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(FilePath, bytes);
        using var host = TestHost.Create(_dir);
        // One bad line rejects the whole file: the readable lines around it are not used either.
        Assert.Equal(new DesktopSettings(), host.Settings);
        Assert.False(File.Exists(FilePath), what);
        // The folder held no earlier bad file, so the number is 1. The bytes must be the same, so
        // nothing the player had is lost.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + DesktopSettings.BadSuffix + 1));
        Assert.True(host.Log.Contains("kept as " + DesktopSettings.FileName + DesktopSettings.BadSuffix + 1), what);

        // the next change writes a good file in its place
        host.MakeCurrent();
        // Setting the property saves at once, so the file can be read back on the next line.
        Desktop.musicOn = false;
        Assert.Equal(new DesktopSettings { Music = false }, DesktopSettings.Load(FilePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n")]
    [InlineData("width = 600\ncolour = blue\n")]
    public void ReadableFile_WithGapsOrUnknownKeys_IsNotKeptAside(string text)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, text);
        using var host = TestHost.Create(_dir);
        // Only the row with width = 600 sets a width. Its unknown colour key is passed over and
        // does not cost the good value.
        Assert.Equal(text.Contains("600") ? 600 : DesktopSettings.DefaultWidth, host.Settings.Width);
        Assert.True(File.Exists(FilePath));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*.bad.*"));
    }

    [Fact]
    public void LinkOrFolderAtTheName_IsNotFollowed_AndIsMovedAsideUnderTheNextNumber_KeepingTheNewestTen()
    {
        Directory.CreateDirectory(_dir);
        string Bad(int n) => FilePath + DesktopSettings.BadSuffix + n;
        // Fills all ten places, so the next file moved aside must push out the oldest.
        for (int n = 1; n <= 10; n++) File.WriteAllText(Bad(n), "old " + n);
        var elsewhere = Path.Combine(_dir, "elsewhere.cfg");
        File.WriteAllText(elsewhere, "width = 700\n");
        File.CreateSymbolicLink(FilePath, elsewhere);
        // Following the link would give a width of 700, so the default shows that its target was
        // not read.
        using (var host = TestHost.Create(_dir)) Assert.Equal(DesktopSettings.DefaultWidth, host.Settings.Width);
        // The link itself was moved and still points to the same target, whose text is unchanged.
        Assert.Equal(elsewhere, new FileInfo(Bad(11)).LinkTarget);
        Assert.Equal("width = 700\n", File.ReadAllText(elsewhere));
        // Number 11 makes eleven, so number 1 is deleted.
        Assert.False(File.Exists(Bad(1)));

        // A folder in the file's place is treated the same way: it becomes number 12 and number 2
        // goes, leaving 3 to 12.
        Directory.CreateDirectory(FilePath);
        using (var host = TestHost.Create(_dir)) Assert.Equal(new DesktopSettings(), host.Settings);
        Assert.True(Directory.Exists(Bad(12)));
        Assert.False(File.Exists(Bad(2)));
        Assert.Equal("old 3", File.ReadAllText(Bad(3)));
    }

    [Fact]
    public void WindowSizeAndPlace_AreWrittenASecondAfterTheyStopChanging_OnceAndHeldToTheSides()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "width = 540\nheight = 960\n");
        using var host = TestHost.Create(_dir);
        var desktop = host.Context.Desktop;
        // Reads the file and not the host's settings, to show that nothing has been written yet.
        int Written() => DesktopSettings.Load(FilePath).Width;

        Assert.False(desktop.FollowWindow(540, 960, 10, 10, 0.0));   // where it opened
        Assert.False(desktop.FollowWindow(700, 900, 10, 10, 0.2));
        Assert.False(desktop.FollowWindow(800, 1000, 100, 20, 0.9));
        // The last change came at 0.9, so only 0.9 seconds have passed here. At 1.95 it is 1.05
        // seconds, and the write is due.
        Assert.False(desktop.FollowWindow(800, 1000, 100, 20, 1.8));
        Assert.Equal(540, Written());

        Assert.True(desktop.FollowWindow(800, 1000, 100, 20, 1.95));
        Assert.Equal(new DesktopSettings { Width = 800, Height = 1000, X = 100, Y = 20 }, DesktopSettings.Load(FilePath));
        // Already written and unchanged since, so waiting longer does not write again.
        Assert.False(desktop.FollowWindow(800, 1000, 100, 20, 5.0));

        // a move alone counts too, and a side the file cannot hold is kept at the nearest it can
        Assert.False(desktop.FollowWindow(100, 1000, -30, 20, 6.0));
        // Exactly one second after the change is enough. The width of 100 is below MinSide and is
        // saved as MinSide.
        Assert.True(desktop.FollowWindow(100, 1000, -30, 20, 7.0));
        Assert.Equal(new DesktopSettings { Width = DesktopSettings.MinSide, Height = 1000, X = -30, Y = 20 }, DesktopSettings.Load(FilePath));

        // a place no desktop has (what a query of a window that is gone gives) keeps the one before
        Assert.False(desktop.FollowWindow(600, 1000, 1776877440, 32520, 8.0));
        // Only the place is refused, as a pair: the new width of 600 is still saved, with x and y
        // from the write before.
        Assert.True(desktop.FollowWindow(600, 1000, 1776877440, 32520, 9.0));
        Assert.Equal(new DesktopSettings { Width = 600, Height = 1000, X = -30, Y = 20 }, DesktopSettings.Load(FilePath));
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
}
