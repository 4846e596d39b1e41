using System.Diagnostics;
using System.Runtime.Versioning;
using HoleTown.Game.Bot;
using HoleTown.Platform;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// A data folder that cannot be written (read-only, or full): every save fails with one clear line, the play
/// goes on, the old save stays whole, and once the folder takes writes again the next save lands. The folder is
/// made read-only through the file system, and the full disk is the device that is always full.
/// </summary>
[UnsupportedOSPlatform("windows")]
public class SaveFailureTests
{
    /// <summary>
    /// Makes a folder and everything in it read-only for as long as it lives. File modes hold for an ordinary
    /// user; the superuser ignores them, so for it the folder is made immutable as well (which binds it too).
    /// </summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string _dir;
        private readonly bool _immutable;

        public ReadOnlyFolder(string dir)
        {
            _dir = dir;
            foreach (var f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            if (Writable(dir))
            {
                _immutable = Chattr("-R +i") == 0;
                Assert.True(_immutable && !Writable(dir), "cannot make a read-only folder here (neither file modes nor chattr hold)");
            }
        }

        public void Dispose()
        {
            if (_immutable) Chattr("-R -i");
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var f in Directory.GetFiles(_dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        private int Chattr(string flags)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("chattr", $"{flags} \"{_dir}\"") { RedirectStandardError = true, UseShellExecute = false })!;
                p.WaitForExit();
                return p.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception) { return -1; }   // no chattr on this system
        }

        private static bool Writable(string dir)
        {
            var probe = Path.Combine(dir, "probe");
            try
            {
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    private static GameHost HostWithLogFile(string dir)
    {
        var host = new GameHost(new HostOptions { AssetsPath = GameTestHost.RealAssets, DataPath = dir, LogToConsole = false, LogToFile = true });
        host.RegisterComponents(GameAssembly.Assembly);
        host.RegisterComponents(PlatformAssembly.Assembly);
        return host;
    }

    /// <summary>Counts the ends of plays (the result coming up) of the manager of the running host.</summary>
    private static Func<int> CountPlaysEnded(GameHost host)
    {
        int ended = 0;
        var last = IoPartState.None;
        host.FrameStarting += _ =>
        {
            var state = GameObject.Find(GameManager.ObjectName)?.GetComponent<GameManager>()?.work.io.state ?? IoPartState.None;
            if (state == IoPartState.ResultEvent && last != state) ended++;
            last = state;
        };
        return () => ended;
    }

    [Fact]
    public void ReadOnlyDataFolder_PlayGoesOn_OneLinePerFailure_OldSaveWhole_NextSaveLandsWhenWritable()
    {
        var dir = GameTestHost.NewDataDir();
        var savePath = Path.Combine(dir, SaveData.eSAVENAME);
        var analyticsPath = Path.Combine(dir, Analytics.FileName);
        // a first run leaves the save, the analytics lines and the log in the folder
        using (var first = HostWithLogFile(dir))
        {
            first.LoadScene("Title");
            first.StepSeconds(1);
        }
        var saveBefore = File.ReadAllBytes(savePath);
        var analyticsBefore = File.ReadAllBytes(analyticsPath);

        using var host = HostWithLogFile(dir);
        _ = new AutoplayBot(host);
        var ended = CountPlaysEnded(host);
        using (new ReadOnlyFolder(dir))
        {
            host.LoadScene("Title");
            host.StepUntil(() => ended() >= 2, 400, "two plays to end in the read-only folder");
            host.StepSeconds(5);   // the result's saves, the next stage's start

            Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
            var saveErrors = host.Log.Errors.Where(e => e.Message.StartsWith("savefile: cannot write", StringComparison.Ordinal)).ToList();
            var line = Assert.Single(saveErrors).Message;                  // not one for every save
            Assert.Contains(savePath, line);
            Assert.Matches("[Dd]enied|not permitted", line);              // the reason, as the system gives it
            Assert.DoesNotContain('\n', line);                              // one line, no stack
            Assert.Equal(saveErrors.Count, host.Log.Errors.Count());        // and no other error
            Assert.Single(host.Log.Entries, e => e.Message.StartsWith("analytics: cannot write analytics.jsonl at " + analyticsPath + ": ", StringComparison.Ordinal));
            Assert.Equal(saveBefore, File.ReadAllBytes(savePath));
            Assert.Equal(analyticsBefore, File.ReadAllBytes(analyticsPath));
            Assert.False(File.Exists(savePath + XmlUtil.TempSuffix));
        }

        // writable again: the next end of a play saves, and the lines of analytics come back
        int endedBefore = ended();
        host.StepUntil(() => ended() > endedBefore, 200, "a play to end after the folder became writable");
        host.StepSeconds(5);
        Assert.True(host.Log.Contains("savefile: SaveData.xml written again after"), host.Log.ToString());
        Assert.NotEqual(saveBefore, File.ReadAllBytes(savePath));
        Assert.NotNull(XmlUtil.Deserialize<SaveData>(savePath));
        Assert.True(File.ReadAllBytes(analyticsPath).Length > analyticsBefore.Length);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void AnUnreadableSave_ThatCannotBeMovedAside_IsNotWrittenOver_AndIsKeptByTheFirstSaveThatCan()
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        File.WriteAllText(path, "not xml");
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        SaveData save;
        using (new ReadOnlyFolder(dir))
        {
            save = SaveData.Create();
            Assert.Equal(1, save.Level);
            Assert.False(save.Save());
        }
        Assert.Equal("not xml", File.ReadAllText(path));
        Assert.Single(host.Log.Errors, e => e.Message.Contains("nor kept aside", StringComparison.Ordinal));

        save.Level = 3;
        Assert.True(save.Save());
        Assert.Equal("not xml", File.ReadAllText(path + SaveData.BadSuffix + "1"));
        Assert.Equal(3, XmlUtil.Deserialize<SaveData>(path)!.Level);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A small file system of its own, mounted for the test (the superuser only); null where it cannot be.</summary>
    internal sealed class SmallDisk : IDisposable
    {
        public readonly string Dir = GameTestHost.NewDataDir();

        public static SmallDisk? TryMount()
        {
            var disk = new SmallDisk();
            Directory.CreateDirectory(disk.Dir);
            if (Run("mount", $"-t tmpfs -o size=256k tmpfs \"{disk.Dir}\"") == 0) return disk;
            Directory.Delete(disk.Dir);
            return null;
        }

        /// <summary>Takes up every free byte with one file, which is returned.</summary>
        public string Fill()
        {
            var filler = Path.Combine(Dir, "filler");
            using var f = new FileStream(filler, FileMode.Create);
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
            return filler;
        }

        public void Dispose()
        {
            Run("umount", $"\"{Dir}\"");
            Directory.Delete(Dir, recursive: true);
        }

        private static int Run(string tool, string args)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, UseShellExecute = false })!;
                p.WaitForExit();
                return p.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception) { return -1; }
        }
    }

    [Fact]
    public void FullDisk_EverySaveFailsWithOneLine_TheOldSaveStaysWhole_AndTheNextSaveLands()
    {
        using var disk = SmallDisk.TryMount();
        if (disk is null)
        {
            Console.WriteLine("full disk: no small file system can be mounted here (needs the superuser); not tried");
            return;
        }
        using var host = GameTestHost.AtTitle(out var gm, disk.Dir);
        var path = host.SavePath();
        var before = File.ReadAllBytes(path);
        var filler = disk.Fill();

        for (int attempt = 0; attempt < 3; attempt++)
        {
            gm.SaveData.Level = 5 + attempt;
            Assert.False(gm.SaveData.Save());
            Assert.False(File.Exists(path + XmlUtil.TempSuffix));   // the cut write is cleared away
            Analytics.NewProgressionEvent(ProgressionStatus.Start, "LEVEL_" + attempt);
        }

        var line = Assert.Single(host.Log.Errors).Message;
        Assert.StartsWith("savefile: cannot write SaveData.xml at " + path + ": ", line);
        Assert.Contains("No space left on device", line);
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("analytics: cannot write", StringComparison.Ordinal) && e.Message.Contains("No space left"));
        Assert.Equal(before, File.ReadAllBytes(path));

        File.Delete(filler);
        Assert.True(gm.SaveData.Save());
        Assert.Equal(7, XmlUtil.Deserialize<SaveData>(path)!.Level);
        Assert.True(host.Log.Contains("savefile: SaveData.xml written again after 3 failed saves"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void LogFileOnAFullDisk_WarnsOnceAndTheGameLogsOn()
    {
        var stderr = new StringWriter();
        var was = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            using var sink = new FileLogSink(full, "Player.log");
            for (int i = 0; i < 100; i++) sink.Write(new LogEntry(LogType.Log, "line " + i, i));
        }
        finally
        {
            Console.SetError(was);
        }
        var warnings = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var warning = Assert.Single(warnings);
        Assert.StartsWith("warning: cannot write the log file Player.log: ", warning);
        Assert.Contains("No space left on device", warning);
    }
}
