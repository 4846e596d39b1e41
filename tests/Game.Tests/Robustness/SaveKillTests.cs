using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using HoleTown.Tests;
using Xunit.Abstractions;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>A process killed at random moments while it saves: the save is always a whole file, the old one or a new one.</summary>
[SupportedOSPlatform("linux")]
public class SaveKillTests(ITestOutputHelper output)
{
    private const int SigKill = 9, SigCont = 18, SigStop = 19;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// A hundred kills, in four parts of 25 side by side, each part with a save folder of its own. Every second
    /// kill is made inside a write on purpose: the writer is stopped, and killed only if it stopped with its
    /// temporary file open (else it goes on and is stopped again a moment later), so how many kills cut a write
    /// does not depend on how fast the machine writes. The other kills fall wherever they fall.
    /// </summary>
    [Fact]
    public void KilledWhileSaving_TheSaveIsAlwaysAWholeFile()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "HoleTown.SaveWriter.dll");
        Assert.True(File.Exists(writer), "the save writer is built next to the tests");
        const int parts = 4, killsEach = 25;
        var cut = SideBySide.Run(parts, part => KillPart(writer, killsEach, seed: 99 + part));
        output.WriteLine($"{parts * killsEach} kills: {cut.Sum()} inside a write ({parts * killsEach / 2} of them on purpose); every save read whole");
        Assert.True(cut.Sum() >= parts * killsEach / 2, $"only {cut.Sum()} kills landed inside a write");
    }

    /// <summary>Kills a save writer <paramref name="kills"/> times; returns how many kills cut a write short.</summary>
    private static int KillPart(string writer, int kills, int seed)
    {
        var rng = new System.Random(seed);
        var dir = GameTestHost.NewDataDir();
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        var temp = path + XmlUtil.TempSuffix;
        Directory.CreateDirectory(dir);
        int cutMidWrite = 0;
        for (int trial = 0; trial < kills; trial++)
        {
            File.Delete(temp);   // left by the last kill: from here on, a temporary file is this writer's write in progress
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }.WithoutDiagnostics())!;
            int reported = 0;
            using var firstWrite = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (!int.TryParse(e.Data, out var n)) return;
                Volatile.Write(ref reported, n);
                firstWrite.Set();
            };
            p.BeginOutputReadLine();
            // the writer takes a while to start, longer on a busy machine: the kill falls somewhere in its run of
            // writes, counted from its first one
            Assert.True(firstWrite.Wait(TimeSpan.FromSeconds(60)), "the save writer wrote nothing within a minute");
            Thread.Sleep(rng.Next(0, 250));
            bool onPurpose = trial % 2 == 0;
            if (onPurpose) StopInsideAWrite(p, temp);
            kill(p.Id, SigKill);
            p.WaitForExit();

            var save = XmlUtil.Deserialize<SaveData>(path);
            Assert.NotNull(save);                                               // never a torn file
            Assert.Equal(save!.level.coin, save._levelPlayCount);
            Assert.Equal(4000, save._city.ObjBuilds.Length);
            // the file is the last write that returned, or the one after it that was finishing
            int last = Volatile.Read(ref reported);
            Assert.InRange(save.level.coin, last, last + 1);
            // a temporary file left behind means the kill cut a write short
            bool cut = File.Exists(temp);
            if (onPurpose) Assert.True(cut, "the writer was stopped inside a write, yet no temporary file was left");
            if (cut) cutMidWrite++;
        }
        return cutMidWrite;
    }

    /// <summary>Stops the writer, again and again, until it stops with its temporary file there.</summary>
    private static void StopInsideAWrite(Process p, string temp)
    {
        for (int attempt = 0; attempt < 10_000; attempt++)
        {
            kill(p.Id, SigStop);
            WaitUntilStopped(p.Id);
            if (File.Exists(temp)) return;
            kill(p.Id, SigCont);
            Thread.Sleep(1);
        }
        Assert.Fail("the writer never stopped inside a write in 10000 tries");
    }

    /// <summary>A stop signal takes effect a moment later: waits until the process's state says stopped.</summary>
    private static void WaitUntilStopped(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var text = File.ReadAllText(stat);
            var state = text[(text.LastIndexOf(')') + 2)..][0];   // the field after the command name in brackets
            if (state is 'T' or 't') return;
            Thread.Yield();
        }
        Assert.Fail($"process {pid} did not stop");
    }
}
