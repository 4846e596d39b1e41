using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace HoleTown.Tools.Balance;

/// <summary>
/// The tool's command line: the balance by default, or one seed's campaign, or the sweep. Every option's name,
/// value, check and description, the checks between them and the help all come from here.
/// </summary>
internal sealed class OptionsParser
{
    private static readonly Options s_defaults = new();

    private readonly RootCommand _root = new("The developer runs on HoleTown's content: by default the campaign balance " +
        "(a Markdown table on standard output and a chart); with --campaign one seed's campaign; with --sweep the sweep table.");
    private readonly HelpOption _helpOption;
    private readonly List<Action<ParseResult, Options>> _binds = [];
    private readonly Option _seeds, _tries, _chart, _campaign, _sweep;

    public OptionsParser()
    {
        Add(Value("--seed", "N", "the first seed of the balance; the seed of --campaign and of --sweep",
            "--seed needs a whole number", s => Whole(s), () => s_defaults.Seed), (o, v) => o.Seed = v);
        _seeds = Add(Count("--seeds", "seeds the balance plays, from --seed on, each in a process of its own", () => s_defaults.Seeds),
            (o, v) => o.Seeds = v);
        _tries = Add(Count("--tries", "tries of a stage before a seed's campaign stops there", () => s_defaults.Tries), (o, v) => o.Tries = v);
        _chart = Add(Value<string?>("--chart", "FILE", "where the balance chart goes, from the working folder", "--chart needs a file",
            s => s.Length > 0 ? s : null, () => s_defaults.Chart), (o, v) => o.Chart = v!);
        _campaign = Add(Flag("--campaign", "one seed's campaign from a fresh save; prints its records as a JSON line (what the balance runs in each child)"),
            (o, v) => o.Campaign = v);
        _sweep = Add(Flag("--sweep",
            "drive the hole through every object kind of the stages at every hole level, at full and half lever and with two " +
            "speed items, through the centre and off it, and print what was swallowed as a Markdown table (docs/SWEEP.md); " +
            "exit 1 if a fitting object was left, an object that cannot pass was swallowed, or anything sank into solid ground"),
            (o, v) => o.Sweep = v);

        // arguments come from the command line alone: no version, no directives, no response files
        _root.Options.Remove(_root.Options.OfType<VersionOption>().Single());
        _root.Directives.Clear();
        _helpOption = _root.Options.OfType<HelpOption>().Single();
        _root.HelpName = "Balance";
        _root.Validators.Add(CheckRuns);
    }

    /// <summary>Reads the arguments; a bad one gives an error message instead (one line per fault).</summary>
    public (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var result = _root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        if (result.Action is HelpAction) return (new Options { Help = true }, null);
        if (result.Errors.Count > 0) return (null, string.Join('\n', result.Errors.Select(e => e.Message)));
        var options = new Options();
        foreach (var bind in _binds) bind(result, options);
        return (options, null);
    }

    /// <summary>The help text, wrapped at <paramref name="width"/> columns.</summary>
    public void WriteHelp(TextWriter to, int width)
    {
        ((HelpAction)_helpOption.Action!).MaxWidth = width;
        _root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to });
    }

    private Option<T> Add<T>(Option<T> option, Action<Options, T?> set)
    {
        _root.Options.Add(option);
        _binds.Add((result, options) =>
        {
            if (result.GetResult(option) is not null) set(options, result.GetValue(option));
        });
        return option;
    }

    /// <summary>The campaign and the sweep are runs of their own; an option that the run given would drop is refused.</summary>
    private void CheckRuns(CommandResult command)
    {
        var given = command.Children.OfType<OptionResult>().Where(r => !r.Implicit).Select(r => r.Option).ToList();
        if (given.Contains(_helpOption)) return;
        if (given.Contains(_campaign) && given.Contains(_sweep))
        {
            command.AddError("--campaign and --sweep are different runs: give one of them");
            return;
        }
        var run = given.Contains(_campaign) ? _campaign : given.Contains(_sweep) ? _sweep : null;
        if (run is null) return;
        // the campaign is one seed's and draws no chart; the sweep plays no campaign
        var dropped = run == _campaign ? new[] { _seeds, _chart } : [_seeds, _chart, _tries];
        if (given.FirstOrDefault(dropped.Contains) is { } unused)
            command.AddError($"{unused.Name} has no effect with {run.Name}");
    }

    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A number of things, at least one.</summary>
    private static Option<int> Count(string name, string description, Func<int> fallback) =>
        Value(name, "N", description, $"{name} needs a whole number from 1", s => Whole(s) is >= 1 and var v ? v : null, fallback);

    /// <summary>An option with one value, read with <paramref name="read"/> (null: not a good value, which gives <paramref name="error"/>).</summary>
    private static Option<T> Value<T>(string name, string valueName, string description, string error, Func<string, object?> read, Func<T> fallback)
    {
        var option = new Option<T>(name) { Description = description, HelpName = valueName, DefaultValueFactory = _ => fallback() };
        option.CustomParser = r =>
        {
            if (r.Tokens.Count == 1 && read(r.Tokens[0].Value) is T value) return value;
            r.AddError(error);
            return default!;
        };
        return option;
    }

    private static int? Whole(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
