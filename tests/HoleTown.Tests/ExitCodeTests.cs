/*
 * Pins what a caller of the game sees: the exit code, what goes to standard output and what goes
 * to standard error. Executable.Run starts the built game as a child process and gives it a fresh
 * data folder unless the arguments name one or select a mode it excludes. Where a test needs
 * made-up content or a simulated failure, it calls Launcher in this process instead, with its own
 * writers or a replacement for the file open. Games, saves and content that a test alters are made
 * under scratch paths, so the build output stays as it was.
 */
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;

namespace HoleTown.Tests;

/// <summary>What the executable answers: 0 on a normal end, 1 on a content error or a crash, 2 on a bad option.</summary>
public class ExitCodeTests
{
    [Fact]
    public void AHeadlessRun_EndsWith0_AndItsDigestWhenAsked()
    {
        var r = Executable.Run("--headless", "--frames", "30", "--digest");
        Assert.True(r.ExitCode == 0, r.Errors);
        // The object count and the digest are matched by form only, so a change of content does
        // not break this test; the frame number must equal the 30 asked for.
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

    [Fact]
    public void Version_PrintsTheGamesNameAndTheBuildsVersion_OnOneLine_AndEndsWith0()
    {
        var r = Executable.Run("--version");
        Assert.Equal(0, r.ExitCode);
        // Equality over the whole output, line end included, makes any extra line a failure.
        Assert.Equal("HoleTown " + GameVersion.Text + Environment.NewLine, r.Output);
        Assert.Equal("", r.Errors);
        // the build's version reached the assembly: not the SDK's default, nor with the SDK's commit hash appended
        Assert.NotEqual("1.0.0", GameVersion.Text);
        Assert.DoesNotContain("+", GameVersion.Text);
    }

    /// <summary>
    /// Runs the same save twice, without and with --verbose, and derives the expected terminal text
    /// from Player.log itself. Only the number of warnings and a few known lines are fixed here, so
    /// new log lines do not need to be added to the test.
    /// </summary>
    [Fact]
    public void TheTerminal_ShowsTheLogsWarningsAndErrors_AndWithVerboseEveryLine_WhilePlayerLogKeepsThemAll()
    {
        foreach (var verbose in new[] { false, true })
        {
            // a save at level 0: the title and the stage's set-up each warn of it
            var data = Scratch.NewPath("data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "SaveData.xml"), "<?xml version=\"1.0\" encoding=\"utf-8\"?><SaveData><Level>0</Level></SaveData>");
            // The data folder is given explicitly because the test has to plant the save in it and
            // read Player.log from it afterwards.
            string[] args = ["--headless", "--frames", "100", "--data-dir", data];
            var r = Executable.Run(verbose ? [.. args, "--verbose"] : args);
            Assert.True(r.ExitCode == 0, r.Errors);

            var log = File.ReadAllLines(Path.Combine(data, "Player.log"));
            Assert.Equal("HoleTown " + GameVersion.Text, log[0]);
            Assert.Contains("user awake", log);
            Assert.Equal(2, log.Count(l => l.StartsWith("Warning: ", StringComparison.Ordinal)));
            // the terminal writes "warning: " where the file writes "Warning: "
            var expected = log.Where(l => verbose || l.StartsWith("Warning: ", StringComparison.Ordinal))
                .Select(l => l.StartsWith("Warning: ", StringComparison.Ordinal) ? "warning: " + l["Warning: ".Length..] : l);
            // Compares the sequences whole, so a missing, extra or reordered line on standard
            // error fails. Without --verbose that leaves just the two warnings.
            Assert.Equal(expected, Lines(r.Errors));
            // how far the run got is its output, as the log's last line says it
            Assert.StartsWith("Run ended after 100 frames, ", log[^1]);
            // The closing line goes to standard output in both runs; with --verbose it also
            // appears on standard error, as part of the log.
            Assert.Equal([log[^1]], Lines(r.Output));
        }
    }

    /// <summary>
    /// Drops empty lines and a trailing carriage return, so the comparison holds for either style
    /// of line end.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// Each row is split at spaces into arguments, so a value is joined to its option with '='. The
    /// single-dash rows get a second line with a hint when two dashes would make a known option;
    /// "-hx" would not, and gets the reason alone.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "HoleTown: Unrecognized command or argument '--bogus'.")]
    [InlineData("--frames=-1", "HoleTown: --frames needs a whole number of frames")]
    [InlineData("--seconds=NaN", "HoleTown: --seconds needs a number of seconds")]
    [InlineData("--validate --scene=stage01", "HoleTown: --scene has no effect with --validate")]
    [InlineData("-headless", "HoleTown: Unrecognized command or argument '-headless'.\nHoleTown: '-headless': options begin with two dashes, as in --headless")]
    [InlineData("-frames=3", "HoleTown: Unrecognized command or argument '-frames=3'.\nHoleTown: '-frames=3': options begin with two dashes, as in --frames")]
    [InlineData("-hx", "HoleTown: Unrecognized command or argument '-hx'.")]
    public void ABadOption_EndsWith2_WithTheReasonAndTheUsageOnStandardError(string args, string line)
    {
        var r = Executable.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        // The line end after the reason is part of the match, so the reason must be complete, with
        // nothing added before the usage.
        Assert.StartsWith(line.Replace("\n", Environment.NewLine, StringComparison.Ordinal) + Environment.NewLine, r.Errors);
        Assert.Contains("HoleTown [options]", r.Errors);
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void AnUnknownScene_IsABadOption_NamedWithTheScenesThereAre_WithoutAStackTrace()
    {
        var r = Executable.Run("--headless", "--frames", "5", "--scene", "NoSuchStage");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no scene named 'NoSuchStage' in assets/build.yaml (it lists Title, ", r.Errors);
        // Frames of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", r.Errors);
    }

    /// <summary>
    /// Covers the three answers of --verify in turn: the real stage01, a copy of the game whose
    /// stage01 cannot be cleared, and a stage name that is not in the campaign.
    /// </summary>
    [Fact]
    public void Verify_EndsWith0_WhenEverySeedClears_1_WhenThePlayerModelCannot_2_ForAStageTheCampaignLacks()
    {
        var cleared = Executable.Run("--verify", "stage01", "--seeds", "1", "--tries", "2");
        Assert.True(cleared.ExitCode == 0, cleared.Errors);
        Assert.StartsWith("cleared 1 of 1" + Environment.NewLine, cleared.Output);
        Assert.Contains("| 1 | yes | 1 | ", cleared.Output);

        // the game copied with its first stage made unclearable: a car too big for any hole it grows
        var copy = Path.Combine(Scratch.NewPath("game"), "game");
        // Copies the assets tree, the libraries and the .json files, which the copy needs in order
        // to run; everything else in the test output is skipped.
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(AppContext.BaseDirectory, f);
            if (!rel.StartsWith("assets", StringComparison.Ordinal) && !rel.EndsWith(".dll", StringComparison.Ordinal)
                && !rel.EndsWith(".json", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, rel))!);
            File.Copy(f, Path.Combine(copy, rel));
        }
        // The loop has already copied the real stage01.yaml, and File.Copy throws on an existing
        // target unless overwrite is set.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Unclearable.yaml"), Path.Combine(copy, "assets", "scenes", "stage01.yaml"), overwrite: true);
        var stuck = Executable.Run(Path.Combine(copy, "HoleTown.dll"), ["--verify", "stage01", "--seeds", "1", "--tries", "1"]);
        Assert.True(stuck.ExitCode == 1, stuck.Errors);
        Assert.StartsWith("cleared 0 of 1" + Environment.NewLine, stuck.Output);
        Assert.Contains("left most: Car near (3, 5)", stuck.Output);

        var unknown = Executable.Run("--verify", "stage99");
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("HoleTown: --verify: no stage named 'stage99' in the campaign (it has stage01, ", unknown.Errors);
        // An unknown stage is refused before any result is printed.
        Assert.Equal("", unknown.Output);
    }

    [Theory]
    [InlineData("no assets folder", "HoleTown: no assets folder beside the executable (looked for ")]
    [InlineData("no build list", "HoleTown: the content folder ")]
    public void AGameWithoutItsContent_EndsWith1_NamingWhatIsMissing(string what, string line)
    {
        // the game's own files, without what content it carries
        var game = Scratch.NewPath("game");
        Directory.CreateDirectory(game);
        // Enumerates the top level only, so the assets folder is left behind.
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory))
            if (f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)) File.Copy(f, Path.Combine(game, Path.GetFileName(f)));
        // With an assets folder but no build.yaml in it, the game gets past the first check and
        // has to report the second.
        if (what == "no build list") Directory.CreateDirectory(Path.Combine(game, "assets", "scenes"));

        // Playing and validating must refuse in the same way, so both are run against each
        // incomplete copy.
        foreach (var args in new[] { new[] { "--headless", "--frames", "5" }, ["--validate"] })
        {
            var r = Executable.Run(Path.Combine(game, "HoleTown.dll"), args);
            Assert.Equal(1, r.ExitCode);
            Assert.StartsWith(line, r.Errors);
            Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));   // one line, no trace
        }
    }

    [Fact]
    public void ASaveThatCannotBeReadForItsPermissions_StopsTheStartWithOneLine_AndStaysAsItWas()
    {
        var data = Scratch.NewPath("data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "SaveData.xml");
        File.WriteAllText(save, "<SaveData><Level>5</Level></SaveData>");

        // the file modes do not stop the superuser: the refusal is asked with the failure the open gives
        var line = Launcher.UnreadableSave(save, _ => throw new UnauthorizedAccessException("Access to the path is denied."));
        Assert.Equal($"HoleTown: cannot read the save {save} (Access to the path is denied.); it is left as it is. Let this user read and write it (or move it away to start afresh), then start again.", line);
        // Null means that nothing stands in the way of the start. That holds for a readable save
        // and, on the next line, for one that does not exist, as on a first start.
        Assert.Null(Launcher.UnreadableSave(save));
        Assert.Null(Launcher.UnreadableSave(Path.Combine(data, "none.xml")));

        // The rest needs a real refusal by the file system: the superuser is not bound by file
        // modes, and Windows does not support setting them.
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(save, UnixFileMode.None);
        var r = Executable.Run("--headless", "--frames", "5", "--data-dir", data);
        // The mode is restored before the assertions, because reading the save back below would
        // otherwise be refused too.
        File.SetUnixFileMode(save, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("HoleTown: cannot read the save " + save, r.Errors);
        Assert.Equal("<SaveData><Level>5</Level></SaveData>", File.ReadAllText(save));
        // No copy was set aside under a .bad name: a save that cannot be opened is not treated as
        // a damaged one.
        Assert.Empty(Directory.GetFiles(data, "SaveData.xml.bad.*"));
    }

    [Fact]
    public void AWindowedRunWithoutADisplay_EndsWith1_AndSaysHowToRunIt()
    {
        // Executable.Run removes DISPLAY and WAYLAND_DISPLAY from the child's environment, so this
        // holds on a machine with a screen as well.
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
        // Exact text: content that gives warnings would print "content OK, 1 warning(s)" or the
        // like and fail here.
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

        // Called in this process, so the two writers take the place of the terminal's streams.
        int code = Launcher.Validate(host, output, errors);

        Assert.Equal(1, code);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two errors from two objects show that checking goes on after the first. The errors go to
        // one writer and the count to the other.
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
        // The component type lives in the test assembly, so it must be registered before the
        // check; an unregistered name would be a content error, as with NoSuchComponent above, and
        // the code would be 1.
        host.RegisterComponents(typeof(WarnsWhenChecked).Assembly);
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = Launcher.Validate(host, output, errors);

        // Warnings are printed and counted but leave the exit code at 0.
        Assert.Equal(0, code);
        Assert.Equal("assets/scenes/Crowded.yaml(5,9): warning: plays, but badly", errors.ToString().Trim());
        Assert.Equal("content OK, 1 warning(s)", output.ToString().Trim());
    }
}

/// <summary>Content that loads but that its own rule warns about.</summary>
public sealed class WarnsWhenChecked : Component
{
    /// <summary>
    /// Passing this lets the check report where the component stands in the scene file, which the
    /// test expects as (5,9).
    /// </summary>
    protected override void CheckContent(ContentCheck check) => check.Warning(this, "plays, but badly");
}
