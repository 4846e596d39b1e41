using System.Diagnostics;
using HoleTown.Tests;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>A seeded play repeats from process to process, not only within one.</summary>
public class SeparateProcessTests
{
    /// <summary>
    /// Where every object of four seconds of the seeded play stands, as the game prints it. A change to the game
    /// that moves anything (content, physics, the bot, the random source) changes it: when that is meant, run
    /// <c>dotnet src/HoleTown/bin/Debug/net10.0/HoleTown.dll --headless --autoplay --scene stage01 --seed 7 --seconds 4
    /// --digest --data-dir DIR</c> and put the line it prints here, saying in the commit why it moved.
    /// </summary>
    private const string PinnedDigest = "state digest: frame 240, 187 objects, dc79263230d6a296";

    [Fact]
    public void SeededAutoplay_InTwoProcesses_EndsWithEveryObjectInTheSamePlace()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "HoleTown.dll");
        Assert.True(File.Exists(game), "the game is built next to the tests");
        // both at once: neither may depend on what the other does, nor on how busy the machine is
        using var first = new Run(game);
        using var second = new Run(game);
        var a = first.Digest();
        var b = second.Digest();
        Assert.StartsWith("state digest: frame 240,", a);
        Assert.Equal(a, b);
    }

    [Fact]
    public void SeededAutoplay_EndsWithThePinnedDigest()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "HoleTown.dll");
        using var run = new Run(game);
        Assert.Equal(PinnedDigest, run.Digest());
    }

    /// <summary>
    /// The ghost of a best clear only shows: a big one swept over every object of the stage from the first frame on
    /// leaves the play where it is without one.
    /// </summary>
    [Fact]
    public void SeededAutoplay_BesideAGhostDrivenOverTheObjects_EndsWithThePinnedDigest()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "HoleTown.dll");
        var dir = GameTestHost.NewDataDir();
        var path = new HolePath();
        for (int i = 0; i < 40; i++) path.Add(i % 2 == 0 ? -3f : 3f, -6f + i * 0.3f, 3.5f, i / 40f);
        Directory.CreateDirectory(Path.Combine(dir, BestClears.FolderName));
        File.WriteAllBytes(Path.Combine(dir, BestClears.FolderName, "stage01" + BestClears.Extension), BestClears.Encode("stage01", 30f, path));

        using var run = new Run(game, dir);
        Assert.Equal(PinnedDigest, run.Digest());
        Assert.Contains("ghost: racing the best clear of stage01, 30.0 s left", File.ReadAllText(Path.Combine(dir, "Player.log")));
    }

    /// <summary>Four seconds of a seeded autoplay of the first stage in a process of its own.</summary>
    private sealed class Run : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _output, _errors;

        public Run(string game, string? dataDir = null)
        {
            var args = $"\"{game}\" --headless --autoplay --scene stage01 --seed 7 --seconds 4 --digest --data-dir \"{dataDir ?? GameTestHost.NewDataDir()}\"";
            _process = Process.Start(new ProcessStartInfo("dotnet", args)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }.WithoutDiagnostics())!;
            _output = _process.StandardOutput.ReadToEndAsync();
            _errors = _process.StandardError.ReadToEndAsync();
        }

        public string Digest()
        {
            if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not finish its four seconds of play");
            }
            Assert.True(_process.ExitCode == 0, $"the game exited with {_process.ExitCode}: {_errors.Result}");
            var line = _output.Result.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("state digest:", StringComparison.Ordinal));
            Assert.True(line is not null, "no state digest in the output: " + _output.Result);
            return line!;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
