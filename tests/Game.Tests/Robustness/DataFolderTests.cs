using System.Diagnostics;
using System.Runtime.Versioning;
using HoleTown.Platform;
using HoleTown.Tests;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// Odd entries in the data folder (links out of it, FIFOs, directories at the names of the game's files), the
/// bad copies of unreadable saves, and two games on one folder.
/// </summary>
[UnsupportedOSPlatform("windows")]
public class DataFolderTests
{
    /// <summary>A data folder and a folder outside it, both removed at the end.</summary>
    private sealed class Folders : IDisposable
    {
        public readonly string Data = GameTestHost.NewDataDir();
        public readonly string Outside = GameTestHost.NewDataDir();

        public Folders()
        {
            Directory.CreateDirectory(Data);
            Directory.CreateDirectory(Outside);
        }

        public void Dispose()
        {
            foreach (var dir in new[] { Data, Outside })
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", $"\"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts an entry of the given kind at the name; a link points at a file outside the folder (or at /dev/zero).</summary>
    private static void Plant(string path, string kind, string outsideFile)
    {
        switch (kind)
        {
            case "link out": File.CreateSymbolicLink(path, outsideFile); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
        }
    }

    private static DataFileKind KindOf(string kind) => kind switch
    {
        "fifo" => DataFileKind.Other,
        "directory" => DataFileKind.Directory,
        _ => DataFileKind.Link,
    };

    public static TheoryData<string, string> OddEntries()
    {
        var cases = new TheoryData<string, string>();
        foreach (var name in new[] { SaveData.eSAVENAME, SaveData.eSAVENAME + XmlUtil.TempSuffix, "Player.log", Analytics.FileName, DataFolderLock.FileName })
            foreach (var kind in new[] { "link out", "fifo", "directory" })
                cases.Add(name, kind);
        cases.Add("Player.log", "link to /dev/zero");
        return cases;
    }

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void AnOddEntryAtAGameFile_IsNeitherFollowedNorWaitedOn_AndThePlayGoesOn(string name, string kind)
    {
        using var folders = new Folders();
        var outsideFile = Path.Combine(folders.Outside, "precious.txt");
        File.WriteAllText(outsideFile, "not the game's");
        var planted = Path.Combine(folders.Data, name);
        Plant(planted, kind, outsideFile);

        GameHost? host = null;
        bool saved = false;
        // a FIFO that blocked would hold this forever: the run has its own thread and a deadline
        Exception? failure = null;
        var run = new Thread(() =>
        {
            try
            {
                host = new GameHost(new HostOptions { AssetsPath = GameTestHost.RealAssets, DataPath = folders.Data, LogToConsole = false, LogToFile = true, LockDataFolder = true });
                host.RegisterComponents(GameAssembly.Assembly);
                host.RegisterComponents(PlatformAssembly.Assembly);
                host.LoadScene("Title");
                host.StepSeconds(2);   // the save read or made, the analytics line, the first stage's set-up
                saved = host.Manager().SaveData.Save();
                host.Dispose();
            }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        run.Start();
        Assert.True(run.Join(TimeSpan.FromSeconds(30)), $"{kind} at {name}: the game blocked");
        Assert.Null(failure);

        Assert.Equal("not the game's", File.ReadAllText(outsideFile));
        Assert.False(File.Exists(Path.Combine(folders.Outside, name)));
        var log = host!.Log;
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
        if (name == SaveData.eSAVENAME)
        {
            // set aside like any unreadable save, as it is (a link stays a link), and a fresh save in its place
            var copy = Assert.Single(SaveData.BadCopies(folders.Data));
            Assert.Equal(KindOf(kind), DataFile.KindAt(copy.path));
            Assert.Equal(DataFileKind.Regular, DataFile.KindAt(planted));
            Assert.True(saved);
            Assert.True(log.Contains("is a"), log.ToString());
        }
        else
        {
            // left as it was, and the file counts as one that cannot be written
            Assert.Equal(KindOf(kind), DataFile.KindAt(planted));
            if (name.EndsWith(XmlUtil.TempSuffix, StringComparison.Ordinal))
            {
                Assert.False(saved);
                Assert.Single(log.Errors, e => e.Message.StartsWith("savefile: cannot write", StringComparison.Ordinal) && e.Message.Contains("not a regular file"));
            }
            else Assert.True(saved);
            if (name == Analytics.FileName)
                Assert.Single(log.Entries, e => e.Message.StartsWith("analytics: cannot write", StringComparison.Ordinal) && e.Message.Contains("not a regular file"));
            if (name == "Player.log")
                Assert.False(File.Exists(Path.Combine(folders.Data, FileLogSink.PreviousName)));
            if (name == DataFolderLock.FileName)   // the game plays on, and the folder's own lock holds it
                Assert.Single(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("the folder is held all the same"));
        }
    }

    [Fact]
    public void EveryUnreadableSave_IsKeptUnderItsOwnNumber_TheOldestDroppedPastTheBound_AlsoWhenABadNameIsTaken()
    {
        using var folders = new Folders();
        var path = Path.Combine(folders.Data, SaveData.eSAVENAME);
        // odd entries at bad-copy names: the old single name and the first numbered one
        Directory.CreateDirectory(path + ".bad");
        Directory.CreateDirectory(path + SaveData.BadSuffix + "1");
        using var host = GameTestHost.Create(folders.Data);
        host.MakeCurrent();

        const int bad = SaveData.BadCopiesKept + 3;
        for (int i = 0; i < bad; i++)
        {
            File.WriteAllText(path, "unreadable " + i);
            var s = SaveData.Create();
            s.Level = 2;
            Assert.True(s.Save());   // never over a bad save that is not yet kept
        }

        var copies = SaveData.BadCopies(folders.Data);
        var files = copies.Where(c => DataFile.KindAt(c.path) == DataFileKind.Regular).ToList();
        Assert.Equal(SaveData.BadCopiesKept, files.Count);
        Assert.Equal(Enumerable.Range(bad - SaveData.BadCopiesKept, SaveData.BadCopiesKept).Select(i => "unreadable " + i), files.Select(c => File.ReadAllText(c.path)));
        Assert.Equal(bad + 1, copies[^1].number);                                  // the newest has the highest number
        Assert.True(Directory.Exists(path + SaveData.BadSuffix + "1"));            // what the game did not make stays
        Assert.True(Directory.Exists(path + ".bad"));
        Assert.Equal(2, XmlUtil.Deserialize<SaveData>(path)!.Level);
        Assert.DoesNotContain(host.Log.Errors, e => true);
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolder_SaysSoAndExits1_AndAKilledGameLeavesTheFolderFree()
    {
        using var folders = new Folders();
        var log = Path.Combine(folders.Data, "Player.log");
        using var first = Game.Start(folders.Data, "--autoplay --seconds 3600");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("savefile:"), TimeSpan.FromMinutes(1)), "the first game did not start");

        using var other = new Folders();
        using (var second = Game.Start(folders.Data, "--frames 30"))
        using (var beside = Game.Start(other.Data, "--frames 30"))   // a game on a folder of its own is not held up
        {
            var (code, errors) = second.Wait();
            Assert.Equal(1, code);
            Assert.Contains("another HoleTown (process " + first.Id + ") is already running on the data folder " + folders.Data, errors);
            Assert.Equal(0, beside.Wait().code);
        }
        Assert.Contains("already running on the data folder", File.ReadAllText(log));   // said in the log of the running game too
        Assert.False(first.HasExited);

        first.Kill();
        var (after, afterErrors) = Game.Start(folders.Data, "--frames 30").Wait();
        Assert.True(after == 0, afterErrors);
    }

    public static TheoryData<string> LockNameCases() => new()
    {
        "directory", "symbolic link", "hard link", "FIFO", "deleted while held", "replaced while held", "full disk",
    };

    [Theory]
    [MemberData(nameof(LockNameCases))]
    public void TheOneGameRule_Holds_WhateverStandsAtTheLocksName_AndWhateverHappensToIt(string kind)
    {
        using var folders = new Folders();
        using var disk = kind == "full disk" ? SaveFailureTests.SmallDisk.TryMount() : null;
        if (kind == "full disk" && disk is null)
        {
            Console.WriteLine("full disk: no small file system can be mounted here (needs the superuser); not tried");
            return;
        }
        var folder = disk?.Dir ?? folders.Data;
        var lockPath = Path.Combine(folder, DataFolderLock.FileName);
        var outsideFile = Path.Combine(folders.Outside, "precious.txt");
        File.WriteAllText(outsideFile, "not the game's");
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(lockPath); break;
            case "symbolic link": File.CreateSymbolicLink(lockPath, outsideFile); break;
            case "hard link": Assert.Equal(0, Tool("ln", $"\"{outsideFile}\" \"{lockPath}\"")); break;
            case "FIFO": MakeFifo(lockPath); break;
            case "full disk": disk!.Fill(); break;
        }

        using var first = DataFolderLock.TryTake(folder, out bool held, out var reason, out var note);
        Assert.True(first is not null, $"{kind}: the first game did not hold the folder: {reason}");
        Assert.False(held);
        if (kind is not ("deleted while held" or "replaced while held")) Assert.NotEqual("", note);   // said, not dropped
        if (kind == "deleted while held") File.Delete(lockPath);
        if (kind == "replaced while held")
        {
            File.Delete(lockPath);
            File.WriteAllText(lockPath, "");
        }

        using var second = DataFolderLock.TryTake(folder, out held, out reason, out _);
        Assert.Null(second);
        Assert.True(held, $"{kind}: {reason}");
        Assert.Contains("already running on the data folder " + folder, reason);
        Assert.Equal("not the game's", File.ReadAllText(outsideFile));   // nothing written through a link
        first!.Dispose();
        using var third = DataFolderLock.TryTake(folder, out held, out reason, out _);   // let go: free again
        Assert.True(third is not null, reason);
    }

    [Fact]
    public void AKilledGame_LeavesNothingInTheTemporaryFolder()
    {
        using var folders = new Folders();   // Outside stands in for the temporary folder
        var log = Path.Combine(folders.Data, "Player.log");
        using (var game = Game.Start(folders.Data, "--autoplay --seconds 3600", tempDir: folders.Outside))
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("savefile:"), TimeSpan.FromMinutes(1)), "the game did not start");
            game.Kill();
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(folders.Outside));   // no debugger pipes, no diagnostics socket
    }

    private static int Tool(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The built game in a process of its own, headless.</summary>
    internal sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _errors;

        private Game(Process process)
        {
            _process = process;
            _errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        public static Game Start(string dataDir, string options, string? tempDir = null)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "HoleTown.dll");
            var start = new ProcessStartInfo("dotnet", $"\"{dll}\" --headless {options} --data-dir \"{dataDir}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }.WithoutDiagnostics();
            if (tempDir is not null) start.Environment["TMPDIR"] = tempDir;
            return new Game(Process.Start(start)!);
        }

        public (int code, string errors) Wait()
        {
            if (!_process.WaitForExit(TimeSpan.FromMinutes(2))) Assert.Fail("the game did not end");
            _process.WaitForExit();
            return (_process.ExitCode, _errors.Result);
        }

        /// <summary>Sends it a signal by name ("TERM", "INT", "HUP").</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {_process.Id}") { UseShellExecute = false })!;
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        /// <summary>Ends it at once, as a crash or a kill would: nothing of its own runs on the way out.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }
    }
}
