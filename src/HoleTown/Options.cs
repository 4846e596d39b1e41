namespace HoleTown;

/// <summary>
/// What the executable's command line asked for; <see cref="OptionsParser"/> reads it, and the defaults here are
/// the ones the help shows. The game's own code reads none of it.
/// </summary>
internal sealed class Options
{
    public bool Headless;
    public int? Frames;
    public double? Seconds;
    public bool Autoplay;
    /// <summary>With <see cref="Autoplay"/>: the bot that steers straight to the nearest fitting object instead of the player model.</summary>
    public bool DirectBot;
    public string? Scene;
    public string? DataDir;
    public int Seed = 1;
    public string? ScreenshotDir;
    public double ScreenshotEvery = 1.0;
    public float? PictureScale;
    public bool Uncapped;
    public bool Validate;
    /// <summary>The stage the player model verifies, headless, instead of a play.</summary>
    public string? Verify;
    /// <summary>With <see cref="Verify"/>: seeds played, from <see cref="Seed"/> on, and tries of a stage before a seed gives up.</summary>
    public int Seeds = HoleTown.Game.Bot.StageVerifier.DefaultSeeds;
    public int Tries = 8;
    public bool Digest;
    /// <summary>Where this run's recording goes; null: the data folder's replays/.</summary>
    public string? Record;
    /// <summary>A recording to play back instead of a play.</summary>
    public string? Replay;
    /// <summary>Every line of the log on standard error, not only the warnings and errors.</summary>
    public bool Verbose;
    /// <summary>The version was asked for: print it and run nothing.</summary>
    public bool Version;
    /// <summary>The help was asked for: print it and run nothing.</summary>
    public bool Help;

    /// <summary>Reads the arguments; a bad one gives an error message instead (one line per fault).</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args) => new OptionsParser().Parse(args);
}
