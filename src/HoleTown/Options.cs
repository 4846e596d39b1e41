using System.Globalization;

namespace HoleTown;

/// <summary>The executable's command line. The game's own code reads none of it.</summary>
internal sealed class Options
{
    public bool Headless;
    public int? Frames;
    public double? Seconds;
    public bool Autoplay;
    public string? Scene;
    public string? DataDir;
    public int Seed = 1;
    public string? ScreenshotDir;
    public double ScreenshotEvery = 1.0;
    public float? PictureScale;
    public bool Uncapped;
    public bool Validate;
    public bool Balance;
    public bool Sweep;
    public bool Digest;
    public bool Help;

    public const string Usage = """
        HoleTown: steer a hole, swallow the stage, build a town.

        usage: HoleTown [options]
          --headless              no window, no audio; fixed frame time of 1/60 s
          --frames N              stop after N frames
          --seconds S             stop after S seconds of game time
          --autoplay              a bot plays (presses start, steers the hole, answers offers; in the town it collects, buys and leaves)
          --scene NAME            start at this scene instead of "Title"
          --data-dir DIR          persistent data folder (SaveData.xml, Player.log, analytics.jsonl)
          --seed N                seed of the random source (default 1)
          --screenshot-dir DIR    windowed: write PNG screenshots into DIR
          --screenshot-every S    seconds between screenshots (default 1)
          --picture-scale S       windowed: draw the picture at S × 1080 × 1920, 0.25 to 1 (default: 1 on a graphics
                                  card, the window's own size under a software renderer)
          --uncapped              windowed: draw frames as fast as they come, to measure the headroom over 60 fps
          --validate              check every scene, template and data file; exit 1 on any error
          --balance               play every stage once with the bot at upgrade level 0 and print a table
          --sweep                 drive the hole through every object kind at every hole level and lever; print what was swallowed
          --digest                at the end of the run print a line that fingerprints where every object stands
          --help                  this text
        """;

    /// <summary>Reads the arguments; a bad one gives an error message instead.</summary>
    public static (Options? options, string? error) Parse(string[] args)
    {
        var o = new Options();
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
                case "--validate": o.Validate = true; break;
                case "--balance": o.Balance = true; break;
                case "--sweep": o.Sweep = true; break;
                case "--digest": o.Digest = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) return (null, "--frames needs a whole number of frames");
                    o.Frames = f; break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0) return (null, "--seconds needs a number of seconds");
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
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var e) || e <= 0) return (null, "--screenshot-every needs a positive number of seconds");
                    o.ScreenshotEvery = e; break;
                case "--picture-scale":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ps) || !(ps >= Engine.Raylib.PictureScale.Smallest && ps <= 1f))
                        return (null, "--picture-scale needs a number from 0.25 to 1");
                    o.PictureScale = ps; break;
                default: return (null, $"unknown option '{a}'");
            }
        }
        return (o, null);
    }
}
