using System.Runtime.Versioning;
namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// The signals a desktop sends a running game (SIGTERM when the session logs out, SIGINT for Ctrl+C, SIGHUP when
/// its terminal closes) end it the way QUIT does: the last save is written and the run ends with 0.
/// </summary>
[UnsupportedOSPlatform("windows")]
public class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignal_EndsTheGameAsQuitDoes_WithTheLastSave_AndExit0(string signal)
    {
        if (Ignored(signal))
        {
            // an ignored signal stays ignored in the game this test starts (a run in a shell's background)
            Console.WriteLine($"SIG{signal} is ignored by this test process, so by its children too; not tried");
            return;
        }
        var dir = GameTestHost.NewDataDir();
        var log = Path.Combine(dir, "Player.log");
        var save = Path.Combine(dir, SaveData.eSAVENAME);
        using var game = DataFolderTests.Game.Start(dir, "--autoplay --seconds 3600");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("Change IOPartState: WaitingStart -> Play"), TimeSpan.FromMinutes(1)),
            "the game did not start a play");
        File.Delete(save);   // so that the file after the end is the end's own save
        game.Signal(signal);
        var (code, errors) = game.Wait();

        Assert.True(code == 0, $"SIG{signal}: exit {code}\n{errors}");
        var text = ReadShared(log);
        int end = text.IndexOf($"HoleTown: SIG{signal}: ending the game as QUIT does", StringComparison.Ordinal);
        Assert.True(end >= 0, text[^Math.Min(text.Length, 2000)..]);
        Assert.Contains("save written", text[end..]);                 // the game's last save, after the signal
        Assert.Contains("Run ended after", text[end..]);
        Assert.True(File.Exists(save), "the save was not written at the end");
        Assert.NotNull(XmlUtil.Deserialize<SaveData>(save));
    }

    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>Whether this process ignores the signal (the SigIgn mask of /proc/self/status).</summary>
    private static bool Ignored(string signal)
    {
        int number = signal switch { "HUP" => 1, "INT" => 2, _ => 15 };
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (number - 1))) != 0;
    }
}
