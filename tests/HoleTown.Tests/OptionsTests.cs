/*
 * Pins down the command line as a contract on Options.Parse, which takes the argument array and
 * returns a pair of options and error. A refused line must give null options and a message, and an
 * accepted one must give options, so the tests check both halves of the pair or use the error to
 * explain a failure. The cases run from plain reading and defaults through refused values and
 * clashing modes to the optional value of --autoplay. The last two tests go past parsing: one
 * reads the help text written by OptionsParser, the other takes the exit code of Launcher.Run.
 */
namespace HoleTown.Tests;

public class OptionsTests
{
    /// <summary>
    /// Where the defaults are pinned by the no-options test, the values given here differ from them
    /// (seed -7 against 1, screenshot interval 0.5 against 1.0), so an option that is accepted but
    /// never stored fails. The -7 also shows that a leading minus after a space is read as a value,
    /// not as another option.
    /// </summary>
    [Fact]
    public void EveryOption_IsRead()
    {
        var (o, error) = Options.Parse([
            "--headless", "--frames", "120", "--seconds", "2.5", "--autoplay", "--scene", "stage03", "--data-dir", "d",
            "--seed", "-7", "--screenshot-dir", "s", "--screenshot-every", "0.5", "--picture-scale", "0.75", "--uncapped",
            "--digest"]);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Autoplay && o.Uncapped && o.Digest);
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
    public void TheCheck_AndTheHelp_AreRead()
    {
        Assert.True(Options.Parse(["--validate"]).options!.Validate);
        foreach (var help in new[] { "--help", "-h", "-?" }) Assert.True(Options.Parse([help]).options!.Help);
    }

    /// <summary>
    /// Null stands for "not given" in the frame, second, scene, folder and scale options, which
    /// keeps it apart from any value a player could type. Seed and screenshot interval have real
    /// defaults instead.
    /// </summary>
    [Fact]
    public void NoOptions_AreTheDefaults()
    {
        var (o, error) = Options.Parse([]);
        Assert.Null(error);
        // The flags are joined with "or" inside Assert.False, so a single one that is on by
        // default fails the line.
        Assert.False(o!.Headless || o.Autoplay || o.Validate || o.Digest || o.Help || o.Uncapped);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
        Assert.Null(o.PictureScale);
        Assert.Equal(1, o.Seed);
        Assert.Equal(1.0, o.ScreenshotEvery);
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("headless", "Unrecognized command or argument 'headless'.")]
    [InlineData("--headless false", "Unrecognized command or argument 'false'.")]
    [InlineData("--version 1.0", "Unrecognized command or argument '1.0'.")]
    [InlineData("@options.txt", "Unrecognized command or argument '@options.txt'.")]
    [InlineData("--frames", "Required argument missing for option: '--frames'.")]
    [InlineData("--frames -1", "--frames needs a whole number of frames")]
    [InlineData("--frames 1.5", "--frames needs a whole number of frames")]
    [InlineData("--frames=x", "--frames needs a whole number of frames")]
    [InlineData("--frames 1 --frames 2", "Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData("--seed 2 --headless --seed=3", "Option '--seed' expects a single argument but 2 were provided.")]
    [InlineData("--seconds x", "--seconds needs a number of seconds")]
    [InlineData("--seconds -2", "--seconds needs a number of seconds")]
    [InlineData("--seed 1e3", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--scene", "Required argument missing for option: '--scene'.")]
    [InlineData("--scene=", "Required argument missing for option: '--scene'.")]
    [InlineData("--scene ''", "--scene needs a scene name")]
    [InlineData("--data-dir ''", "--data-dir needs a folder")]
    [InlineData("--data-dir", "Required argument missing for option: '--data-dir'.")]
    [InlineData("--screenshot-dir", "Required argument missing for option: '--screenshot-dir'.")]
    [InlineData("--screenshot-every 0", "--screenshot-every needs a positive number of seconds")]
    [InlineData("--picture-scale 0.2", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--picture-scale 1.5", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--picture-scale NaN", "--picture-scale needs a number from 0.25 to 1")]
    [InlineData("--balance", "Unrecognized command or argument '--balance'.")]   // the developer runs are tools/Balance's
    [InlineData("--autoplay=bot", "--autoplay takes no value or =direct, not 'bot'")]
    [InlineData("--headless --frames 10 --what", "Unrecognized command or argument '--what'.")]
    [InlineData("--frames -1 --seconds NaN", "--frames needs a whole number of frames\n--seconds needs a number of seconds")]
    public void ABadOption_GivesItsReason(string args, string error)
    {
        // No shell strips the quotes here, so the token '' is turned into an empty string by hand:
        // "--scene ''" becomes ["--scene", ""]. That differs from "--scene=", which is reported as
        // a missing argument rather than as an empty name.
        var (o, e) = Options.Parse(args.Split(' ').Select(a => a == "''" ? "" : a).ToArray());
        Assert.Null(o);
        Assert.Equal(error, e);
    }

    /// <summary>
    /// NaN needs rows of its own because every ordered comparison with it is false: a check such as
    /// "value &lt;= 0" would let it through. The mode rows make a run refuse options it would
    /// otherwise silently ignore.
    /// </summary>
    [Theory]
    [InlineData("--seconds NaN", "--seconds needs a number")]
    [InlineData("--seconds Infinity", "--seconds needs a number")]
    [InlineData("--seconds -1", "--seconds needs a number")]
    [InlineData("--screenshot-every NaN", "--screenshot-every needs a positive number")]
    [InlineData("--screenshot-every -Infinity", "--screenshot-every needs a positive number")]
    [InlineData("--picture-scale NaN", "--picture-scale needs a number")]
    [InlineData("--validate --scene stage01", "--scene has no effect with --validate")]
    [InlineData("--validate --autoplay", "--autoplay has no effect with --validate")]
    [InlineData("--headless --validate --frames 5", "--frames has no effect with --validate")]
    [InlineData("--validate --seed 3", "--seed has no effect with --validate")]
    [InlineData("--verify stage01 --scene stage02", "--scene has no effect with --verify")]
    [InlineData("--verify stage01 --data-dir x", "--data-dir has no effect with --verify")]
    [InlineData("--verify stage01 --validate", "--verify and --validate are different runs")]
    [InlineData("--seeds 3", "--seeds has no effect without --verify")]
    [InlineData("--headless --tries 2", "--tries has no effect without --verify")]
    [InlineData("--verify stage01 --seeds 0", "--seeds needs a whole number from 1")]
    public void AModeWithWhatItIgnores_OrANumberThatIsNotFinite_IsRefused(string args, string message)
    {
        var (options, error) = Options.Parse(args.Split(' '));
        Assert.Null(options);
        // Only a part of the message is required, so the text around it may change without failing
        // these rows.
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Marks where refusal stops. A screenshot interval longer than the run is fine, --verify
    /// accepts the --seed that --validate refuses, and a flag may be repeated although a value
    /// option may not. With --help, even a clash of modes or an unreadable number such as "--frames
    /// x" is let through.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 0.5 --screenshot-every 2")]
    [InlineData("--autoplay=direct --scene stage01")]
    [InlineData("--validate --headless")]
    [InlineData("--verify stage01 --seed 3 --seeds 2 --tries 4 --headless")]
    [InlineData("--validate --scene stage01 --help")]
    [InlineData("--help --frames x")]
    [InlineData("--headless --headless --validate --validate")]
    public void GoodOptions_AreTaken(string args)
    {
        var (options, error) = Options.Parse(args.Split(' '));
        // The parser's error is passed as the assertion's message, so a row that is wrongly
        // refused shows the reason.
        Assert.True(options is not null, error);
    }

    /// <summary>
    /// The value of --autoplay is optional and may follow an equals sign or a space. Without it
    /// autoplay is on and DirectBot stays false; the --headless row shows that both are off when
    /// the option is absent.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", true, false)]
    [InlineData("--autoplay=direct", true, true)]
    [InlineData("--autoplay direct", true, true)]
    [InlineData("--headless", false, false)]
    public void Autoplay_PicksThePlayerModel_OrWithDirect_TheQuickBot(string args, bool autoplay, bool direct)
    {
        var (o, error) = Options.Parse(args.Split(' '));
        Assert.True(o is not null, error);
        Assert.Equal((autoplay, direct), (o.Autoplay, o.DirectBot));
    }

    [Fact]
    public void AValue_AfterAnEqualsSign_IsReadLikeTheNextArgument()
    {
        var (o, error) = Options.Parse(["--seed=3", "--frames=10", "--scene=stage02", "--picture-scale=0.5"]);
        Assert.True(o is not null, error);
        Assert.Equal((3, 10, "stage02", 0.5f), (o.Seed, o.Frames, o.Scene, o.PictureScale));
    }

    [Fact]
    public void TheHelp_ListsEveryOption_WithItsDefault()
    {
        var help = new StringWriter();
        // At width 100 a description may wrap, and "." in a regular expression does not match a
        // line feed. The line endings are therefore replaced by spaces before the --seed row is
        // matched up to its default.
        new OptionsParser().WriteHelp(help, 100);
        var text = help.ToString();
        Assert.Contains("HoleTown [options]", text);
        foreach (var name in new[] { "--headless", "--frames <N>", "--autoplay <direct>", "--scene <NAME>", "--validate", "--help" })
            Assert.Contains(name, text);
        Assert.Matches(@"--seed <N> +seed of the random source.*\[default: 1\]", text.ReplaceLineEndings(" "));
    }

    [Fact]
    public void AnUnknownScene_IsABadOption()
    {
        // The options are built directly, without Parse, so the exit code 2 comes from the
        // launcher's own handling of the scene name. The scratch folder and the single frame keep
        // the run small and apart from other data, should the name ever be accepted.
        var options = new Options { Headless = true, Scene = "stage99", DataDir = Scratch.NewPath("data"), Frames = 1 };
        Assert.Equal(2, Launcher.Run(options));
    }
}
