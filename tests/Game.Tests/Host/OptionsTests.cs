/*
 * Checks the executable's command line at three depths: Options.Parse alone, Launcher.Run inside
 * the test process, and the built HoleTown.dll as a child process. Parse returns a pair, and the
 * two theories look at opposite outcomes: no options plus a message, or options. The two tests
 * after them work on disk and remove their folders in a finally block, so a failed assertion
 * leaves nothing behind. The child process gets a fresh temp folder through its environment, which
 * makes leftovers visible as entries in that folder.
 */
using System.Diagnostics;

namespace HoleTown.Game.Tests.Host;

/// <summary>The executable's command line: what it refuses, and what a run leaves behind.</summary>
public class OptionsTests
{
    /// <summary>
    /// NaN, Infinity and -1 can be read as numbers, so these rows need a range check on top of
    /// parsing. When two runs clash, the message names them in the order typed: "--balance
    /// --headless --validate" gives "--balance and --validate", and the option between them does
    /// not matter.
    /// </summary>
    [Theory]
    [InlineData("--seconds NaN", "--seconds needs a number")]
    [InlineData("--seconds Infinity", "--seconds needs a number")]
    [InlineData("--seconds -1", "--seconds needs a number")]
    [InlineData("--screenshot-every NaN", "--screenshot-every needs a positive number")]
    [InlineData("--screenshot-every -Infinity", "--screenshot-every needs a positive number")]
    [InlineData("--picture-scale NaN", "--picture-scale needs a number")]
    [InlineData("--validate --balance", "--validate and --balance are different runs")]
    [InlineData("--balance --headless --validate", "--balance and --validate are different runs")]
    [InlineData("--sweep --balance", "--sweep and --balance are different runs")]
    [InlineData("--sweep --scene stage01", "--scene has no effect with --sweep")]
    [InlineData("--validate --scene stage01", "--scene has no effect with --validate")]
    [InlineData("--validate --autoplay", "--autoplay has no effect with --validate")]
    [InlineData("--balance --seconds 5", "--seconds has no effect with --balance")]
    [InlineData("--balance --data-dir x", "--data-dir has no effect with --balance")]
    [InlineData("--balance --scene stage01", "--scene has no effect with --balance")]
    [InlineData("--campaign --balance", "--campaign and --balance are different runs")]
    public void BadOptions_AreRefusedWithAMessage(string args, string message)
    {
        // A plain split on spaces knows no quoting, so a row cannot hold an argument with a space
        // in it.
        var (options, error) = Options.Parse(args.Split(' '));
        Assert.Null(options);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The last row holds the pair --validate --balance that is refused above; with --help added
    /// the line is accepted.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 0.5 --screenshot-every 2")]
    [InlineData("--balance --seed 4 --balance-seeds 2 --headless")]
    [InlineData("--autoplay=direct --scene stage01")]
    [InlineData("--validate --headless")]
    [InlineData("--validate --balance --help")]
    public void GoodOptions_AreTaken(string args)
    {
        var (options, error) = Options.Parse(args.Split(' '));
        // The parser's error is the assertion message, so a failing row shows why it was refused.
        Assert.True(options is not null, error);
    }

    /// <summary>
    /// The options are built directly, without Parse, so it is the launcher that turns the scene
    /// name down, with exit code 2.
    /// </summary>
    [Fact]
    public void AnUnknownScene_IsABadOption()
    {
        var dir = GameTestHost.NewDataDir();
        try
        {
            var options = new Options { Headless = true, Scene = "stage99", DataDir = dir, Frames = 1 };
            Assert.Equal(2, Launcher.Run(options));
        }
        finally
        {
            // NewDataDir gives a path without creating it, and a refused run may not create it
            // either; Directory.Delete would throw on a missing folder.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Balance_LeavesNothingInTheTempFolder()
    {
        var temp = Directory.CreateTempSubdirectory("holetown-options-");
        var chart = Directory.CreateTempSubdirectory("holetown-options-chart-");
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "HoleTown.dll");
            // one seed's campaign, one try a stage: the child processes and their folders are all there is to see
            var start = new ProcessStartInfo("dotnet", $"\"{game}\" --balance --balance-seeds 1 --balance-tries 1 --balance-chart \"{Path.Combine(chart.FullName, "b.png")}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // On Unix .NET takes its temp path from TMPDIR, and child processes inherit the
            // variable. The chart goes to a second folder because it is wanted output and would
            // otherwise count as a leftover.
            start.Environment["TMPDIR"] = temp.FullName;
            using var process = Process.Start(start)!;
            // Both pipes are read from the start; if one filled up while the test waited for the
            // exit, the child would block on writing and the wait would run into its limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                // Cancelling the wait does not stop the process, and the run has children of its
                // own, so the whole tree is ended before the folders are deleted.
                process.Kill(entireProcessTree: true);
                Assert.Fail("the balance run of one seed did not finish");
            }
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await errors}");
            Assert.Contains("stage01", await output);
            Assert.Empty(temp.EnumerateFileSystemInfos());
        }
        finally
        {
            temp.Delete(recursive: true);
            chart.Delete(recursive: true);
        }
    }
}
