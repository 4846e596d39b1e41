using System.Diagnostics;

namespace HoleTown.Tests;

public class OptionsTests
{
    [Fact]
    public void EveryOption_IsRead()
    {
        var (o, error) = Options.Parse([
            "--headless", "--frames", "120", "--seconds", "2.5", "--autoplay", "--scene", "stage03", "--data-dir", "d",
            "--seed", "-7", "--screenshot-dir", "s", "--screenshot-every", "0.5", "--picture-scale", "0.75", "--uncapped",
            "--validate", "--balance", "--digest", "--help"]);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Autoplay && o.Uncapped && o.Validate && o.Balance && o.Digest && o.Help);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("stage03", o.Scene);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("s", o.ScreenshotDir);
        Assert.Equal(0.5, o.ScreenshotEvery);
        Assert.Equal(0.75f, o.PictureScale);
    }

    [Fact]
    public void NoOptions_AreTheDefaults()
    {
        var (o, error) = Options.Parse([]);
        Assert.Null(error);
        Assert.False(o!.Headless || o.Autoplay || o.Validate || o.Balance || o.Digest || o.Help || o.Uncapped);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
        Assert.Null(o.PictureScale);
        Assert.Equal(1, o.Seed);
        Assert.Equal(1.0, o.ScreenshotEvery);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("headless", "unknown option 'headless'")]
    [InlineData("--frames", "--frames needs a whole number of frames")]
    [InlineData("--frames -1", "--frames needs a whole number of frames")]
    [InlineData("--frames 1.5", "--frames needs a whole number of frames")]
    [InlineData("--seconds x", "--seconds needs a number of seconds")]
    [InlineData("--seconds -2", "--seconds needs a number of seconds")]
    [InlineData("--seed 1e3", "--seed needs a whole number")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--screenshot-dir", "--screenshot-dir needs a folder")]
    [InlineData("--screenshot-every 0", "--screenshot-every needs a positive number of seconds")]
    [InlineData("--picture-scale 0.2", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--picture-scale 1.5", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--picture-scale NaN", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--headless --frames 10 --what", "unknown option '--what'")]
    public void ABadOption_GivesItsReason(string args, string error)
    {
        var (o, e) = Options.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Equal(error, e);
    }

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
    public void AModeWithWhatItIgnores_OrANumberThatIsNotFinite_IsRefused(string args, string message)
    {
        var (options, error) = Options.Parse(args.Split(' '));
        Assert.Null(options);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("--headless --seconds 0.5 --screenshot-every 2")]
    [InlineData("--balance --seed 4 --balance-seeds 2 --headless")]
    [InlineData("--autoplay=direct --scene stage01")]
    [InlineData("--validate --headless")]
    [InlineData("--validate --balance --help")]
    public void GoodOptions_AreTaken(string args)
    {
        var (options, error) = Options.Parse(args.Split(' '));
        Assert.True(options is not null, error);
    }

    [Fact]
    public void AnUnknownScene_IsABadOption()
    {
        var options = new Options { Headless = true, Scene = "stage99", DataDir = Scratch.NewPath("data"), Frames = 1 };
        Assert.Equal(2, Launcher.Run(options));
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
            start.Environment["TMPDIR"] = temp.FullName;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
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
