/*
 * Checks that DesktopSettings understands a settings file in the forms text editors save it, and
 * that a file it cannot read is set aside under a numbered name. The Texts cases go straight to
 * Parse, while the other tests write real files to a scratch folder and read them through Load or
 * by creating a host there. Results are compared by value with s_meant or with the defaults.
 */
using System.Text;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Core;

/// <summary>Settings.cfg as players' text editors leave it, and the names its bad copies take.</summary>
public class SettingsTextTests
{
    /// <summary>
    /// Each text in this class that should be readable spells out these four values, so a new case
    /// must do the same.
    /// </summary>
    private static readonly DesktopSettings s_meant = new() { Width = 800, Height = 1000, Fullscreen = true, Music = false };

    /// <summary>
    /// The first string only labels the case in a failure message. Between them the texts require
    /// that names and flags ignore case, that spaces around the equals sign are optional, and that
    /// a comment may follow a value directly, as in "true#".
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "as the game writes it", "width = 800\nheight = 1000\nfullscreen = true\nmusic = false\n" },
        { "a byte-order mark", "\uFEFFwidth = 800\nheight = 1000\nfullscreen = true\nmusic = false\n" },
        { "a byte-order mark before a comment", "\uFEFF# mine\nwidth = 800\nheight = 1000\nfullscreen = true\nmusic = false\n" },
        { "CRLF line ends", "width = 800\r\nheight = 1000\r\nfullscreen = true\r\nmusic = false\r\n" },
        { "CR line ends", "width = 800\rheight = 1000\rfullscreen = true\rmusic = false\r" },
        { "no final line end", "width = 800\nheight = 1000\nfullscreen = true\nmusic = false" },
        { "trailing spaces and tabs", "width = 800   \n\theight\t=\t1000\t\nfullscreen=true \nmusic = false\t\n" },
        { "comments of both kinds", "# window\n; sound\nwidth = 800  # wider\nheight = 1000 ; taller\nfullscreen = true#\nmusic = false\n" },
        { "flags in upper case", "WIDTH = 800\nHeight = 1000\nfullscreen = TRUE\nmusic = False\n" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ASettingsFile_AsAnEditorWritesIt_IsReadAsMeant(string what, string text)
    {
        var read = DesktopSettings.Parse(text, out var problem);
        // Parse returns null for a text it refuses and gives the reason in problem.
        Assert.True(read is not null, what + ": " + problem);
        Assert.Equal(s_meant, read);
    }

    [Theory]
    [InlineData("utf-16 little-endian")]
    [InlineData("utf-16 big-endian")]
    public void AUtf16File_WithItsMark_IsRead(string encoding)
    {
        var dir = HoleTown.Tests.Scratch.NewPath("settings");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, DesktopSettings.FileName);
        // The first argument selects big-endian order and the second asks for a byte-order mark.
        // GetBytes never writes that mark, so the preamble is put in front by hand below.
        var enc = encoding.EndsWith("little-endian", StringComparison.Ordinal) ? new UnicodeEncoding(false, true) : new UnicodeEncoding(true, true);
        File.WriteAllBytes(path, [.. enc.GetPreamble(), .. enc.GetBytes("width = 800\r\nheight = 1000\r\nfullscreen = true\r\nmusic = false\r\n")]);
        using var host = TestHost.Create(dir);
        Assert.Equal(s_meant, DesktopSettings.Load(path));
        // Neither the host's start nor Load may have taken the file for a bad one and moved it.
        Assert.Empty(Directory.GetFiles(dir, "*.bad.*"));
    }

    /// <summary>
    /// The next number is the highest one plus one, here 2147483648 and 100000000000000000000, so
    /// it must be worked out without a fixed-size integer, which would overflow.
    /// </summary>
    [Theory]
    [InlineData("2147483647")]               // the end of a 32-bit int
    [InlineData("99999999999999999999")]     // past the end of a 64-bit one
    public void ABadCopyAfterAHugeNumber_TakesTheNextNumber(string highest)
    {
        var dir = HoleTown.Tests.Scratch.NewPath("settings");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, DesktopSettings.FileName);
        File.WriteAllText(path + DesktopSettings.BadSuffix + highest, "kept before");
        File.WriteAllText(path, "not settings");
        // Creating the host reads the settings and moves the bad file, so both files must be in
        // place before this.
        using var host = TestHost.Create(dir);

        Assert.Equal(new DesktopSettings(), host.Settings);
        Assert.Equal("not settings", File.ReadAllText(path + DesktopSettings.BadSuffix + (System.Numerics.BigInteger.Parse(highest) + 1)));
        Assert.Equal("kept before", File.ReadAllText(path + DesktopSettings.BadSuffix + highest));
    }
}
