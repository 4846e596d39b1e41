using System.Diagnostics;
using System.Runtime.Versioning;

namespace HoleTown.Tests;

/// <summary>
/// A data folder the game cannot keep its files in, given at start: one line on standard error naming the
/// folder and why, exit 1, and nothing played or written (a folder that goes bad while the game runs is the
/// save's and the log's business: they say so and the play goes on).
/// </summary>
[UnsupportedOSPlatform("windows")]
public class DataFolderStartTests
{
    private static readonly bool s_superuser = Environment.UserName == "root";

    public static TheoryData<string> Cases()
    {
        var cases = new TheoryData<string> { "symbolic link loop", "regular file", "parent is a file", "FIFO", "path too long", "read-only folder" };
        if (!s_superuser) cases.Add("parent not searchable");   // the superuser searches every folder
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFolderThatCannotBeUsed_IsOneLineNamingItAndWhy_AndExit1(string kind)
    {
        var root = Scratch.NewPath("bad-folder");
        Directory.CreateDirectory(root);
        var (folder, reason) = Plant(root, kind);
        var before = Entries(root);
        try
        {
            var r = Executable.Run("--headless", "--frames", "30", "--data-dir", folder);
            Assert.True(r.ExitCode == 1, $"{kind}: exit {r.ExitCode}\n{r.Errors}");
            var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("HoleTown: cannot use the data folder " + folder + ": ", line);
            Assert.Contains(reason, line);
            Assert.Equal("", r.Output);   // no play: the title never loaded
        }
        finally
        {
            Release(root, kind);
        }
        Assert.Equal(before, Entries(root));   // nothing made beside or inside it
    }

    [Fact]
    public void AMissingFolder_IsMade_WithItsParents_AndThePlayRuns()
    {
        var folder = Path.Combine(Scratch.NewPath("new"), "a", "b");
        var r = Executable.Run("--headless", "--frames", "30", "--data-dir", folder);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.True(File.Exists(Path.Combine(folder, "SaveData.xml")));
    }

    /// <summary>Makes the bad folder of the case under <paramref name="root"/>; the folder to give and a word of the reason expected.</summary>
    private static (string folder, string reason) Plant(string root, string kind)
    {
        switch (kind)
        {
            case "symbolic link loop":
                File.CreateSymbolicLink(Path.Combine(root, "loop"), Path.Combine(root, "loop2"));
                File.CreateSymbolicLink(Path.Combine(root, "loop2"), Path.Combine(root, "loop"));
                return (Path.Combine(root, "loop"), "symbolic link");
            case "regular file":
                File.WriteAllText(Path.Combine(root, "file"), "not a folder");
                return (Path.Combine(root, "file"), "it is a file, not a folder");
            case "parent is a file":
                File.WriteAllText(Path.Combine(root, "file"), "not a folder");
                return (Path.Combine(root, "file", "HoleTown"), Path.Combine(root, "file") + " is a file");
            case "FIFO":
                Run("mkfifo", Path.Combine(root, "fifo"));
                return (Path.Combine(root, "fifo"), "FIFO");
            case "path too long":
                // every part within the system's 255 bytes, the whole past its 4095
                return (Path.Combine(root, string.Join('/', Enumerable.Repeat(new string('d', 200), 21))), "bytes long");
            case "read-only folder":
                var ro = Path.Combine(root, "ro");
                Directory.CreateDirectory(ro);
                File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                if (s_superuser) Assert.Equal(0, Run("chattr", "+i", ro));   // file modes do not bind the superuser
                return (ro, "cannot write in it");
            case "parent not searchable":
                var locked = Path.Combine(root, "locked");
                Directory.CreateDirectory(Path.Combine(locked, "HoleTown"));
                File.SetUnixFileMode(locked, UnixFileMode.UserRead);
                return (Path.Combine(locked, "HoleTown"), "permission denied");
            default: throw new ArgumentException(kind);
        }
    }

    private static void Release(string root, string kind)
    {
        if (kind == "read-only folder")
        {
            var ro = Path.Combine(root, "ro");
            if (s_superuser) Run("chattr", "-i", ro);
            File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (kind == "parent not searchable")
            File.SetUnixFileMode(Path.Combine(root, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string[] Entries(string root)
    {
        var all = new List<string>();
        foreach (var dir in Directory.GetDirectories(root).Append(root).Where(d => new DirectoryInfo(d).LinkTarget is null))
            all.AddRange(Directory.GetFileSystemEntries(dir));
        all.Sort(StringComparer.Ordinal);
        return all.ToArray();
    }

    private static int Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
