/*
 * Turns an argument list into a filled Options, an Options that only asks for help, or error text.
 * The constructor registers each option together with a setter that writes its parsed value into
 * Options; those registered through Play are also put in _plays, which marks them as having no
 * effect on a check run. Parse hands the arguments to the table, and CheckRuns looks for given
 * options that cannot go together. When there are errors, hints for options typed with one dash
 * are appended to them.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using static HoleTown.OptionTable<HoleTown.Options>;

namespace HoleTown;

/// <summary>
/// The one definition of the command line: every option's name, value, check, description, whether a check takes it and
/// where it goes in <see cref="Options"/>. The parse, the checks between options and the help text all come from
/// it, and the README's table of options is tested against the help. Cheap to make: make one where it is used.
/// </summary>
internal sealed class OptionsParser
{
    /// <summary>
    /// Only read: its field initialisers supply the defaults of --seed, --screenshot-every, --seeds
    /// and --tries, so changing one in Options changes the parser with it.
    /// </summary>
    private static readonly Options s_defaults = new();

    // the usage line names the game, also when a test host reads the help
    private readonly OptionTable<Options> _table = new("HoleTown", "HoleTown: steer a hole, swallow the stage, build a town.");
    /// <summary>
    /// Filled by Play alone. It includes --replay and --seed; --validate, --verify, --seeds,
    /// --tries, --verbose and --version stay out, so CheckRuns does not refuse them as options of a
    /// play.
    /// </summary>
    private readonly HashSet<Option> _plays = [];
    private readonly Option _validate;
    private readonly Option _verify, _seed;
    private readonly Option[] _ofVerify;
    private readonly Option _replay;
    /// <summary>
    /// The options whose values a recording already fixes; CheckRuns refuses them beside --replay.
    /// </summary>
    private readonly Option[] _fromRecording;

    public OptionsParser()
    {
        _table.Add(Flag("--headless", "no window, no audio; fixed frame time of 1/60 s"), (o, v) => o.Headless = v);
        // A null from the reader means the text is refused. Text that is no whole number gives
        // null from Whole, which fails the pattern just as -5 does; 0 passes.
        Play(Value<int?>("--frames", "N", "stop after N frames",
            "--frames needs a whole number of frames", s => Whole(s) is >= 0 and var v ? v : null), (o, v) => o.Frames = v);
        Play(Value<double?>("--seconds", "S", "stop after S seconds of game time (a finite number)",
            "--seconds needs a number of seconds", s => Real(s) is >= 0 and var v ? v : null), (o, v) => o.Seconds = v);
        // The setter turns Autoplay on whatever the value is, so it must run only when the option
        // was given. Plain --autoplay has a null value and leaves DirectBot false;
        // --autoplay=direct sets both.
        Play(Autoplay(), (o, v) => (o.Autoplay, o.DirectBot) = (true, v == "direct"));
        Play(Text("--scene", "NAME", "start at this scene of assets/build.yaml instead of the title",
            "--scene needs a scene name"), (o, v) => o.Scene = v);
        Play(Text("--data-dir", "DIR", "persistent data folder (SaveData.xml, Settings.cfg, Player.log, analytics.jsonl, replays/)",
            "--data-dir needs a folder"), (o, v) => o.DataDir = v);
        // Kept in a field because it is the one option of a play that --verify accepts.
        _seed = Play(Value<int>("--seed", "N", "seed of the random source: the same seed replays the same play, in any process",
            "--seed needs a whole number", s => Whole(s), () => s_defaults.Seed), (o, v) => o.Seed = v);
        Play(Flag("--digest",
            "at the end, print a fingerprint of where every object stands (\"state digest: ...\"), to compare two runs"), (o, v) => o.Digest = v);
        Play(Text("--screenshot-dir", "DIR", "windowed: write PNG screenshots into DIR", "--screenshot-dir needs a folder"),
            (o, v) => o.ScreenshotDir = v);
        // Zero is refused here, unlike for --frames and --seconds, since this is an interval and
        // not an end point.
        Play(Value<double>("--screenshot-every", "S", "seconds between screenshots", "--screenshot-every needs a positive number of seconds",
            s => Real(s) is > 0 and var v ? v : null, () => s_defaults.ScreenshotEvery), (o, v) => o.ScreenshotEvery = v);
        // The lower bound is the engine's constant, but the description and the error message
        // spell it out as text, so all three must change together. The range is tested before the
        // value is narrowed to float.
        Play(Value<float?>("--picture-scale", "S",
            "windowed: draw the picture at S × 1080 × 1920, 0.25 to 1; by default the full size on a graphics card and the " +
            "window's own size under a software renderer, which the log names",
            "--picture-scale needs a number from 0.25 to 1",
            s => Real(s) is >= Engine.Raylib.PictureScale.Smallest and <= 1 and var v ? (float)v : null), (o, v) => o.PictureScale = v);
        Play(Flag("--uncapped",
            "windowed: draw frames as fast as they come instead of at 60 per second, to see the headroom in the log's frame times"),
            (o, v) => o.Uncapped = v);
        Play(Text("--record", "FILE",
            "write this run's recording (what steered every frame, the seed, the content's fingerprint and the save it started " +
            "from) to FILE; without it the data folder's replays/ keeps the latest 20 runs and each stage's best clear",
            "--record needs a file"), (o, v) => o.Record = v);
        _replay = Play(Text("--replay", "FILE",
            "play a recording back, from its own save and seed on a scratch data folder (the player's save and settings are " +
            "never touched), to where it ended; in the window Space pauses, Right (or .) steps a frame while paused, 1, 2 and 4 " +
            "set the speed, Escape leaves, and the bar at the bottom does the same by mouse; a recording made on other " +
            "content, cut, damaged or of a newer format is refused (exit 1)",
            "--replay needs a recording file"), (o, v) => o.Replay = v);
        // Looked up by name in the table, so this must come after the five options are registered.
        // First throws on a name that is not there, which makes a renamed option fail as soon as a
        // parser is made.
        _fromRecording = [.. new[] { "--scene", "--seed", "--data-dir", "--autoplay", "--record" }.Select(n => _table.Options.First(o => o.Name == n))];
        // Added straight to the table and not through Play, or CheckRuns would report --validate
        // as having no effect with itself.
        _validate = _table.Add(Flag("--validate", "load every scene, template and data file; print every content error; exit 1 if any"),
            (o, v) => o.Validate = v);
        _verify = _table.Add(Text("--verify", "NAME",
            "headless, the player model plays stage NAME of the campaign from the level a player reaches it with (the " +
            "campaign from a fresh save through the stages before it), once for each of --seeds seeds from --seed on, each " +
            "on a scratch data folder deleted after (the player's save is never touched); prints \"cleared K of N\" and a " +
            "table, a line a seed; exit 0 when every seed clears it, 1 when the player model cannot clear it (a seed did " +
            "not within --tries tries, or did not reach it), 2 for a stage the campaign lacks",
            "--verify needs a stage name"), (o, v) => o.Verify = v);
        var seeds = _table.Add(Count("--seeds", "with --verify: seeds played, from --seed on", () => s_defaults.Seeds), (o, v) => o.Seeds = v);
        var tries = _table.Add(Count("--tries", "with --verify: tries of a stage before a seed gives up on it", () => s_defaults.Tries),
            (o, v) => o.Tries = v);
        // Outside _plays as well, so that --verify accepts both; without --verify they get an
        // error of their own.
        _ofVerify = [seeds, tries];
        _table.Add(Flag("--verbose",
            "show every line of the log on standard error, not only the warnings and errors (Player.log has every line either way)"),
            (o, v) => o.Verbose = v);
        _table.Add(Flag("--version", "print the game's version (\"HoleTown VERSION\": the build's tag or commit) and end"), (o, v) => o.Version = v);

        _table.Check(CheckRuns);
    }

    /// <summary>Reads the arguments; a bad one gives an error message instead (one line per fault).</summary>
    public (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var (options, help, errors) = _table.Parse(args);
        // Help wins over errors: "--help --frames x" still shows the help. A fresh Options is
        // returned, so whatever else was parsed is dropped.
        if (help) return (new Options { Help = true }, null);
        // Hints are added only when the parse has already failed, so a one-dash text that was
        // accepted as some option's value causes no complaint by itself.
        if (errors.Count > 0) return (null, string.Join('\n', errors.Concat(OneDashHints(args))));
        return (options, null);
    }

    /// <summary>The help text, wrapped at <paramref name="width"/> columns.</summary>
    public void WriteHelp(TextWriter to, int width) => _table.WriteHelp(to, width);

    /// <summary>What a long option given with one dash ("-headless") was meant to be.</summary>
    private IEnumerable<string> OneDashHints(IReadOnlyList<string> args)
    {
        foreach (var a in args)
        {
            // Passes over short forms such as "-h", plain values and proper two-dash options. The
            // length test comes first, so the indexing cannot run past the end of an empty
            // argument.
            if (a.Length < 3 || a[0] != '-' || a[1] == '-') continue;
            // Adds the missing dash and cuts off a value: "-seed=5" becomes "--seed". A negative
            // number such as "-100" becomes "--100", which matches no option and gives no hint.
            var name = "-" + a.Split('=', 2)[0];
            if (_table.Options.Any(o => o.Name == name)) yield return $"'{a}': options begin with two dashes, as in {name}";
        }
    }

    /// <summary>An option of a play: a check plays nothing and would drop it.</summary>
    private Option<T> Play<T>(Option<T> option, Action<Options, T?> set)
    {
        // The option is returned so that the constructor can keep it in a field for CheckRuns.
        _table.Add(option, set);
        _plays.Add(option);
        return option;
    }

    /// <summary>A check is a run of its own: the options of a play would be silently dropped.</summary>
    private void CheckRuns(CommandResult command)
    {
        // Options that were not typed but have a default also appear among the results, marked
        // implicit. Without this filter the default of --screenshot-every would count as given and
        // every --validate run would be refused.
        var given = command.Children.OfType<OptionResult>().Where(r => !r.Implicit).Select(r => r.Option).ToList();
        // A request for help is answered whatever stands beside it, so conflicts are not worth
        // reporting.
        if (given.Contains(_table.Help)) return;
        // a replay takes its scene, seed, save and steering from the recording
        if (given.Contains(_replay) && !given.Contains(_validate) && given.FirstOrDefault(_fromRecording.Contains) is { } taken)
            command.AddError($"{taken.Name} has no effect with {_replay.Name} (the recording says how its play started)");
        // One error at most comes from this block: either the clash with --validate or one play
        // option, not a list of them all.
        if (given.Contains(_verify))
        {
            if (given.Contains(_validate)) command.AddError($"{_verify.Name} and {_validate.Name} are different runs: give one of them");
            // the verifier plays from fresh saves of its own, seeded from --seed on
            else if (given.FirstOrDefault(o => _plays.Contains(o) && o != _seed) is { } unused)
                command.AddError($"{unused.Name} has no effect with {_verify.Name}");
            // Leaving here skips the rules below: --seeds and --tries belong to this run, and a
            // clash with --validate has been reported already.
            return;
        }
        if (given.FirstOrDefault(_ofVerify.Contains) is { } alone)
            command.AddError($"{alone.Name} has no effect without {_verify.Name}");
        if (!given.Contains(_validate)) return;
        // No exception for --seed here: validating uses no random source the user could seed, so
        // "--validate --seed 3" is an error while "--verify NAME --seed 3" is not.
        if (given.FirstOrDefault(_plays.Contains) is { } dropped)
            command.AddError($"{dropped.Name} has no effect with {_validate.Name}");
    }

    private static Option<string?> Autoplay()
    {
        // Built by hand because its value may be left out.
        var autoplay = new Option<string?>("--autoplay")
        {
            Description = "a model of a player plays: it sees only what the screen shows between the HUD's bands and forgets what " +
                          "has been out of view for 4 s, judges fit by how wide a thing looks beside the hole, acts 200–300 ms late, " +
                          "changes the lever at most five times a second by drags a few pixels and degrees off, sweeps through " +
                          "groups of what looks as if it fits at full lever, looks around when nothing does, buys upgrades (size " +
                          "first), uses its items and takes revives and rewards when a video is ready; " +
                          "in the town it collects, buys and leaves; seeded by --seed. With =direct the quick bot plays instead: " +
                          "it knows where every object is and steers to the nearest one that fits (tests use it for a quick clear)",
            Arity = ArgumentArity.ZeroOrOne,   // --autoplay, --autoplay=direct (or --autoplay direct)
            HelpName = "direct",
        };
        autoplay.Validators.Add(r =>
        {
            // Plain --autoplay has no value token and passes. The comparison is exact, so
            // "--autoplay=Direct" is refused, and so is a stray word after the option that gets
            // taken as its value.
            if (r.Tokens.Count == 1 && r.Tokens[0].Value != "direct")
                r.AddError($"--autoplay takes no value or =direct, not '{r.Tokens[0].Value}'");
        });
        return autoplay;
    }
}
