using HoleTown.Engine;

namespace HoleTown.Tests;

/// <summary>What the executable answers: 0 on a normal end, 1 on a content error or a crash, 2 on a bad option.</summary>
public class ExitCodeTests
{
    [Fact]
    public void AHeadlessRun_EndsWith0_AndItsDigestWhenAsked()
    {
        var r = Executable.Run("--headless", "--frames", "30", "--digest");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Matches(@"state digest: frame 30, \d+ objects, [0-9a-f]{16}", r.Output);
    }

    [Fact]
    public void Help_PrintsTheUsage_AndEndsWith0()
    {
        var r = Executable.Run("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("HoleTown [options]", r.Output);
        Assert.Contains("--autoplay <direct>", r.Output);
        Assert.Equal("", r.Errors);
    }

    [Theory]
    [InlineData("--bogus", "HoleTown: Unrecognized command or argument '--bogus'.")]
    [InlineData("--frames=-1", "HoleTown: --frames needs a whole number of frames")]
    [InlineData("--seconds=NaN", "HoleTown: --seconds needs a number of seconds")]
    [InlineData("--sweep --scene=stage01", "HoleTown: --scene has no effect with --sweep")]
    public void ABadOption_EndsWith2_WithTheReasonAndTheUsageOnStandardError(string args, string line)
    {
        var r = Executable.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith(line + Environment.NewLine, r.Errors);
        Assert.Contains("HoleTown [options]", r.Errors);
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void AnUnknownScene_IsABadOption_NamedWithTheScenesThereAre_WithoutAStackTrace()
    {
        var r = Executable.Run("--headless", "--frames", "5", "--scene", "NoSuchStage");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no scene named 'NoSuchStage' in assets/build.yaml (it lists Title, ", r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);
    }

    [Fact]
    public void AWindowedRunWithoutADisplay_EndsWith1_AndSaysHowToRunIt()
    {
        var r = Executable.Run("--frames", "5");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Errors);
        Assert.Contains("--headless", r.Errors);
    }

    [Fact]
    public void Validate_OnTheGamesContent_PrintsContentOk_AndEndsWith0()
    {
        var r = Executable.Run("--validate");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Equal("content OK", r.Output.Trim());
        Assert.Equal("", r.Errors);
    }

    [Fact]
    public void Validate_OnBrokenContent_PrintsEveryErrorWithItsPlace_ThenTheCount_AndGives1()
    {
        var assets = Path.Combine(Scratch.NewPath("content"), "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "prefabs"));
        File.WriteAllText(Path.Combine(assets, "build.yaml"), "format: 1\nscenes: [ Broken ]\n");
        File.WriteAllText(Path.Combine(assets, "scenes", "Broken.yaml"), """
            format: 1
            objects:
              - name: Crate
                components:
                  - NoSuchComponent: {}
              - name: Lamp
                components:
                  - Camera: { fieldOfVeiw: 50 }
            """);
        using var host = new GameHost(new HostOptions { AssetsPath = assets, DataPath = Scratch.NewPath("data"), LogToConsole = false, LogToFile = false });
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Launcher.Validate(host, output, errors);

        Assert.Equal(1, code);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("assets/scenes/Broken.yaml(5,9): error: ", lines[0]);
        Assert.Contains("NoSuchComponent", lines[0]);
        Assert.StartsWith("assets/scenes/Broken.yaml(8,", lines[1]);
        Assert.Contains("fieldOfVeiw", lines[1]);
        Assert.Equal("2 content error(s)", output.ToString().Trim());
    }
    [Fact]
    public void Validate_OnContentWithOnlyWarnings_PrintsThem_AndEndsWith0()
    {
        var assets = Path.Combine(Scratch.NewPath("content"), "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        File.WriteAllText(Path.Combine(assets, "build.yaml"), "format: 1\nscenes: [ Crowded ]\n");
        File.WriteAllText(Path.Combine(assets, "scenes", "Crowded.yaml"), """
            format: 1
            objects:
              - name: Crowd
                components:
                  - WarnsWhenChecked
            """);
        using var host = new GameHost(new HostOptions { AssetsPath = assets, DataPath = Scratch.NewPath("data"), LogToConsole = false, LogToFile = false });
        host.RegisterComponents(typeof(WarnsWhenChecked).Assembly);
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Launcher.Validate(host, output, errors);

        Assert.Equal(0, code);
        Assert.Equal("assets/scenes/Crowded.yaml(5,9): warning: plays, but badly", errors.ToString().Trim());
        Assert.Equal("content OK, 1 warning(s)", output.ToString().Trim());
    }
}

/// <summary>Content that loads but that its own rule warns about.</summary>
public sealed class WarnsWhenChecked : Component
{
    protected override void CheckContent(ContentCheck check) => check.Warning(this, "plays, but badly");
}
