using System.Diagnostics;
using Xunit.Abstractions;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>A process killed at random moments while it saves: the save is always a whole file, the old one or a new one.</summary>
public class SaveKillTests(ITestOutputHelper output)
{
    [Fact]
    public void KilledWhileSaving_TheSaveIsAlwaysAWholeFile()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "HoleTown.SaveWriter.dll");
        Assert.True(File.Exists(writer), "the save writer is built next to the tests");
        var rng = new System.Random(99);
        var dir = GameTestHost.NewDataDir();
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        int lastSeen = 0, cutMidWrite = 0;
        for (int trial = 0; trial < 100; trial++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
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
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var save = XmlUtil.Deserialize<SaveData>(path);
            Assert.NotNull(save);                                               // never a torn file
            Assert.Equal(save!.level.coin, save._levelPlayCount);
            Assert.Equal(4000, save._city.ObjBuilds.Length);
            // the file is the last write that returned, or the one after it that was finishing
            int last = Volatile.Read(ref reported);
            Assert.InRange(save.level.coin, last, last + 1);
            if (File.Exists(path + ".tmp")) cutMidWrite++;
            lastSeen = save.level.coin;
        }
        output.WriteLine($"100 kills: {cutMidWrite} inside a write; every save read whole; last write {lastSeen}");
        // a temporary file left behind means the kill cut a write short: the test did hit the risky moment
        Assert.True(cutMidWrite >= 5, $"only {cutMidWrite} of 100 kills landed inside a write");
    }
}
