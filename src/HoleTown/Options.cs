using System.Globalization;

namespace HoleTown;

/// <summary>The executable's command line. The game's own code reads none of it.</summary>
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
    public bool Balance;
    public bool Campaign;
    public int BalanceSeeds = 10;
    public int BalanceTries = 8;
    public string? BalanceChart;
    public bool Sweep;
    public bool Digest;
    public bool Help;

    private static readonly string[] BalanceIgnores =
        ["--frames", "--seconds", "--autoplay", "--autoplay=direct", "--scene", "--data-dir", "--digest", "--screenshot-dir", "--screenshot-every", "--picture-scale", "--uncapped"];

    private static readonly string[] ValidateIgnores = [.. BalanceIgnores, "--seed"];

    private static readonly string[] SweepIgnores = BalanceIgnores;

    public const string Usage = """
        HoleTown: steer a hole, swallow the stage, build a town.

        usage: HoleTown [options]
          --headless              no window, no audio; fixed frame time of 1/60 s
          --frames N              stop after N frames
          --seconds S             stop after S seconds of game time
          --autoplay              a model of a player plays: sees what the camera shows, reacts late, sweeps through groups
                                  at full lever, buys upgrades, uses items, takes revives and rewards; in the town it
                                  collects, buys and leaves
          --autoplay=direct       the quick bot instead: it knows where everything is and steers to the nearest object that fits
          --scene NAME            start at this scene instead of "Title" (a scene of assets/build.yaml)
          --data-dir DIR          persistent data folder (SaveData.xml, Player.log, analytics.jsonl)
          --seed N                seed of the random source (default 1)
          --screenshot-dir DIR    windowed: write PNG screenshots into DIR
          --screenshot-every S    seconds between screenshots (default 1)
          --picture-scale S       windowed: draw the picture at S × 1080 × 1920, 0.25 to 1 (default: 1 on a graphics
                                  card, the window's own size under a software renderer)
          --uncapped              windowed: draw frames as fast as they come, to measure the headroom over 60 fps
          --validate              check every scene, template and data file; exit 1 on any error
          --balance               play the campaign from a fresh save with the player model for several seeds (from
                                  --seed on), each in a process of its own; print a table per stage and write a chart
          --balance-seeds N       seeds the balance plays (default 10)
          --balance-tries N       tries of a stage before a seed's campaign stops there (default 8)
          --balance-chart FILE    where the balance chart goes (default balance.png in the working folder)
          --campaign              one seed's campaign, headless; prints its records as a JSON line (what --balance runs)
          --sweep                 drive the hole through every object kind at every hole level and lever; print what was swallowed
          --digest                at the end of the run print a line that fingerprints where every object stands
          --help                  this text
        """;

    /// <summary>Reads the arguments; a bad one gives an error message instead.</summary>
    public static (Options? options, string? error) Parse(string[] args)
    {
        var o = new Options();
        var given = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--autoplay=direct": o.Autoplay = o.DirectBot = true; break;
                case "--validate": o.Validate = true; break;
                case "--balance": o.Balance = true; break;
                case "--campaign": o.Campaign = true; break;
                case "--balance-seeds":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bs) || bs < 1) return (null, "--balance-seeds needs a whole number from 1");
                    o.BalanceSeeds = bs; break;
                case "--balance-tries":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bt) || bt < 1) return (null, "--balance-tries needs a whole number from 1");
                    o.BalanceTries = bt; break;
                case "--balance-chart":
                    o.BalanceChart = Next(); if (string.IsNullOrEmpty(o.BalanceChart)) return (null, "--balance-chart needs a file"); break;
                case "--sweep": o.Sweep = true; break;
                case "--digest": o.Digest = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) return (null, "--frames needs a whole number of frames");
                    o.Frames = f; break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0) return (null, "--seconds needs a number of seconds");
                    o.Seconds = s; break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) return (null, "--seed needs a whole number");
                    o.Seed = seed; break;
                case "--scene":
                    o.Scene = Next(); if (string.IsNullOrEmpty(o.Scene)) return (null, "--scene needs a scene name"); break;
                case "--data-dir":
                    o.DataDir = Next(); if (string.IsNullOrEmpty(o.DataDir)) return (null, "--data-dir needs a folder"); break;
                case "--screenshot-dir":
                    o.ScreenshotDir = Next(); if (string.IsNullOrEmpty(o.ScreenshotDir)) return (null, "--screenshot-dir needs a folder"); break;
                case "--screenshot-every":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var e) || !double.IsFinite(e) || e <= 0) return (null, "--screenshot-every needs a positive number of seconds");
                    o.ScreenshotEvery = e; break;
                case "--picture-scale":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ps) || !(ps >= Engine.Raylib.PictureScale.Smallest && ps <= 1f))
                        return (null, "--picture-scale needs a number from 0.25 to 1");
                    o.PictureScale = ps; break;
                default: return (null, $"unknown option '{a}'");
            }
            given.Add(a == "-h" ? "--help" : a);
        }
        var conflict = Conflict(o, given);
        return conflict is null ? (o, null) : (null, conflict);
    }

    /// <summary>A check, the balance table and the sweep are runs of their own: the options of a play would be silently dropped.</summary>
    private static string? Conflict(Options o, List<string> given)
    {
        if (o.Help) return null;
        var modes = given.Where(g => g is "--validate" or "--balance" or "--sweep" or "--campaign").Distinct().ToList();
        if (modes.Count > 1) return $"{string.Join(" and ", modes)} are different runs: give one of them";
        if (modes.Count == 0) return null;
        // --balance and --campaign play the whole campaign headless with the player model on fresh saves of their own; --seed seeds them
        string[] ignored = o.Validate ? ValidateIgnores : o.Balance || o.Campaign ? BalanceIgnores : SweepIgnores;
        foreach (var g in given)
            if (Array.IndexOf(ignored, g) >= 0) return $"{g} has no effect with {modes[0]}";
        return null;
    }

}
