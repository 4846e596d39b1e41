using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace HoleTown;

/// <summary>
/// The one definition of the command line: every option's name, value, check and description. The parse, the
/// checks between options and the help text all come from it, and the README's table of options is tested
/// against it. Cheap to make: make one where it is used (it keeps no state between parses).
/// </summary>
internal sealed class OptionsParser
{
    private static readonly Options s_defaults = new();

    private readonly RootCommand _root = new("HoleTown: steer a hole, swallow the stage, build a town.");
    private readonly HelpOption _helpOption;

    private readonly Option<bool> _headless = Flag("--headless", "no window, no audio; fixed frame time of 1/60 s");
    private readonly Option<int?> _frames = Value<int?>("--frames", "N", "stop after N frames",
        "--frames needs a whole number of frames", s => Whole(s) is >= 0 and var v ? v : null);
    private readonly Option<double?> _seconds = Value<double?>("--seconds", "S", "stop after S seconds of game time (a finite number)",
        "--seconds needs a number of seconds", s => Real(s) is >= 0 and var v ? v : null);
    private readonly Option<string?> _autoplay = new("--autoplay")
    {
        Description = "a model of a player plays: it sees only what the camera shows, acts 150–250 ms late, changes the lever " +
                      "at most five times a second, sweeps through groups of fitting objects at full lever with a small aim " +
                      "error, buys upgrades (size first), uses its items and takes revives and rewards when a video is ready; " +
                      "in the town it collects, buys and leaves; seeded by --seed. With =direct the quick bot plays instead: " +
                      "it knows where every object is and steers to the nearest one that fits (tests use it for a quick clear)",
        Arity = ArgumentArity.ZeroOrOne,   // --autoplay, --autoplay=direct (or --autoplay direct)
        HelpName = "direct",
    };
    private readonly Option<string?> _scene = Text("--scene", "NAME", "start at this scene of assets/build.yaml instead of the title",
        "--scene needs a scene name");
    private readonly Option<string?> _dataDir = Text("--data-dir", "DIR",
        "persistent data folder (SaveData.xml, Settings.cfg, Player.log, analytics.jsonl)", "--data-dir needs a folder");
    private readonly Option<int> _seed = Value<int>("--seed", "N",
        "seed of the random source: the same seed replays the same play, in any process",
        "--seed needs a whole number", s => Whole(s), () => s_defaults.Seed);
    private readonly Option<bool> _digest = Flag("--digest",
        "at the end, print a fingerprint of where every object stands (\"state digest: ...\"), to compare two runs");
    private readonly Option<string?> _screenshotDir = Text("--screenshot-dir", "DIR", "windowed: write PNG screenshots into DIR",
        "--screenshot-dir needs a folder");
    private readonly Option<double> _screenshotEvery = Value<double>("--screenshot-every", "S", "seconds between screenshots",
        "--screenshot-every needs a positive number of seconds", s => Real(s) is > 0 and var v ? v : null, () => s_defaults.ScreenshotEvery);
    private readonly Option<float?> _pictureScale = Value<float?>("--picture-scale", "S",
        "windowed: draw the picture at S × 1080 × 1920, 0.25 to 1; by default the full size on a graphics card and the " +
        "window's own size under a software renderer, which the log names",
        "--picture-scale needs a number from 0.25 to 1",
        s => Real(s) is >= Engine.Raylib.PictureScale.Smallest and <= 1 and var v ? (float)v : null);
    private readonly Option<bool> _uncapped = Flag("--uncapped",
        "windowed: draw frames as fast as they come instead of at 60 per second, to see the headroom in the log's frame times");
    private readonly Option<bool> _validate = Flag("--validate",
        "load every scene, template and data file; print every content error; exit 1 if any");
    private readonly Option<bool> _balance = Flag("--balance",
        "play the campaign from a fresh save with the player model, every stage in order, try after try until cleared, " +
        "for several seeds from --seed on, each in a process of its own; print a table per stage and write a chart " +
        "(docs/BALANCE.md)");
    private readonly Option<int> _balanceSeeds = Value<int>("--balance-seeds", "N", "seeds the balance plays",
        "--balance-seeds needs a whole number from 1", s => Whole(s) is >= 1 and var v ? v : null, () => s_defaults.BalanceSeeds);
    private readonly Option<int> _balanceTries = Value<int>("--balance-tries", "N", "tries of a stage before a seed's campaign stops there",
        "--balance-tries needs a whole number from 1", s => Whole(s) is >= 1 and var v ? v : null, () => s_defaults.BalanceTries);
    private readonly Option<string> _balanceChart = Value<string>("--balance-chart", "FILE",
        "where the balance chart goes, from the working folder", "--balance-chart needs a file",
        s => s.Length > 0 ? s : null, () => s_defaults.BalanceChart);
    private readonly Option<bool> _campaign = Flag("--campaign",
        "one seed's campaign, headless; prints its records as a JSON line (what --balance runs in each child)");
    private readonly Option<bool> _sweep = Flag("--sweep",
        "headless: drive the hole through every object kind of the stages at every hole level, at full and half lever " +
        "and with two speed items, through the centre and off it, and print what was swallowed (docs/SWEEP.md); exit 1 " +
        "if a fitting object was left, an object that cannot pass was swallowed, or anything sank into solid ground");

    /// <summary>The runs of their own: one at a time.</summary>
    private readonly Option[] _modes;
    /// <summary>The options of a play that --balance, --campaign and --sweep would silently drop.</summary>
    private readonly Option[] _balanceIgnores;
    /// <summary>--validate also drops the seed: it plays nothing.</summary>
    private readonly Option[] _validateIgnores;

    public OptionsParser()
    {
        _autoplay.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && r.Tokens[0].Value != "direct")
                r.AddError($"--autoplay takes no value or =direct, not '{r.Tokens[0].Value}'");
        });
        foreach (var option in new Option[]
                 {
                     _headless, _frames, _seconds, _autoplay, _scene, _dataDir, _seed, _digest, _screenshotDir, _screenshotEvery,
                     _pictureScale, _uncapped, _validate, _balance, _balanceSeeds, _balanceTries, _balanceChart, _campaign, _sweep,
                 })
            _root.Options.Add(option);

        // The game has no version number to show, and its arguments come from the command line alone: no
        // version option, no directives, no response files (an argument starting with @ is no file to read).
        _root.Options.Remove(_root.Options.OfType<VersionOption>().Single());
        _root.Directives.Clear();
        _helpOption = _root.Options.OfType<HelpOption>().Single();
        _root.HelpName = "HoleTown";   // the usage line names the game, also when a test host reads the help

        _modes = [_validate, _balance, _campaign, _sweep];
        _balanceIgnores = [_frames, _seconds, _autoplay, _scene, _dataDir, _digest, _screenshotDir, _screenshotEvery, _pictureScale, _uncapped];
        _validateIgnores = [.. _balanceIgnores, _seed];
        _root.Validators.Add(CheckModes);
    }

    /// <summary>Reads the arguments; a bad one gives an error message instead (one line per fault).</summary>
    public (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var result = _root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is HelpAction) return (new Options { Help = true }, null);   // whatever else was given
        if (result.Errors.Count > 0) return (null, string.Join('\n', result.Errors.Select(e => e.Message)));
        string? autoplay = result.GetResult(_autoplay) is null ? null : result.GetValue(_autoplay) ?? "bot";
        return (new Options
        {
            Headless = result.GetValue(_headless),
            Frames = result.GetValue(_frames),
            Seconds = result.GetValue(_seconds),
            Autoplay = autoplay is not null,
            DirectBot = autoplay == "direct",
            Scene = result.GetValue(_scene),
            DataDir = result.GetValue(_dataDir),
            Seed = result.GetValue(_seed),
            Digest = result.GetValue(_digest),
            ScreenshotDir = result.GetValue(_screenshotDir),
            ScreenshotEvery = result.GetValue(_screenshotEvery),
            PictureScale = result.GetValue(_pictureScale),
            Uncapped = result.GetValue(_uncapped),
            Validate = result.GetValue(_validate),
            Balance = result.GetValue(_balance),
            BalanceSeeds = result.GetValue(_balanceSeeds),
            BalanceTries = result.GetValue(_balanceTries),
            BalanceChart = result.GetValue(_balanceChart)!,
            Campaign = result.GetValue(_campaign),
            Sweep = result.GetValue(_sweep),
        }, null);
    }

    /// <summary>The help text, wrapped at <paramref name="width"/> columns.</summary>
    public void WriteHelp(TextWriter to, int width)
    {
        ((HelpAction)_helpOption.Action!).MaxWidth = width;
        _root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to });
    }

    /// <summary>A check, the balance table, a campaign and the sweep are runs of their own: the options of a play would be silently dropped.</summary>
    private void CheckModes(CommandResult command)
    {
        var given = command.Children.OfType<OptionResult>().Where(r => !r.Implicit).Select(r => r.Option).ToList();
        if (given.Contains(_helpOption)) return;
        var modes = given.Where(o => _modes.Contains(o)).ToList();
        if (modes.Count > 1)
        {
            command.AddError($"{string.Join(" and ", modes.Select(m => m.Name))} are different runs: give one of them");
            return;
        }
        if (modes.Count == 0) return;
        // --balance and --campaign play the whole campaign headless with the player model on fresh saves of their own; --seed seeds them
        var ignored = modes[0] == _validate ? _validateIgnores : _balanceIgnores;
        if (given.FirstOrDefault(o => ignored.Contains(o)) is { } dropped)
            command.AddError($"{dropped.Name} has no effect with {modes[0].Name}");
    }

    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };   // "--headless false" is no flag's value

    private static Option<string?> Text(string name, string valueName, string description, string error) =>
        Value<string?>(name, valueName, description, error, s => s.Length > 0 ? s : null);

    /// <summary>
    /// An option with one value, read with <paramref name="read"/> (null: not a good value, which gives
    /// <paramref name="error"/>); with a <paramref name="fallback"/>, the default that the help shows.
    /// </summary>
    private static Option<T> Value<T>(string name, string valueName, string description, string error, Func<string, object?> read, Func<T>? fallback = null)
    {
        var option = new Option<T>(name) { Description = description, HelpName = valueName };
        if (fallback is not null) option.DefaultValueFactory = _ => fallback();
        option.CustomParser = r =>
        {
            if (r.Tokens.Count == 1 && read(r.Tokens[0].Value) is T value) return value;
            r.AddError(error);
            return default!;
        };
        return option;
    }

    // Numbers are read the same way whatever the machine's culture, and only finite ones count.
    private static int? Whole(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    private static double? Real(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
