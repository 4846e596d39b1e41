using System.CommandLine;
using System.CommandLine.Parsing;
using static HoleTown.OptionTable<HoleTown.Tools.Balance.Options>;

namespace HoleTown.Tools.Balance;

/// <summary>
/// The tool's command line: the balance by default, or one seed's campaign, or the sweep. Every option's name,
/// value, check and description, the checks between them and the help all come from here.
/// </summary>
internal sealed class OptionsParser
{
    private static readonly Options s_defaults = new();

    private readonly OptionTable<Options> _table = new("Balance", "The developer runs on HoleTown's content: by default the campaign balance " +
        "(a Markdown table on standard output and a chart); with --campaign one seed's campaign; with --sweep the sweep table.");
    private readonly Option _seeds, _tries, _chart, _campaign, _sweep;

    public OptionsParser()
    {
        _table.Add(Value("--seed", "N", "the first seed of the balance; the seed of --campaign and of --sweep",
            "--seed needs a whole number", s => Whole(s), () => s_defaults.Seed), (o, v) => o.Seed = v);
        _seeds = _table.Add(Count("--seeds", "seeds the balance plays, from --seed on, each in a process of its own", () => s_defaults.Seeds),
            (o, v) => o.Seeds = v);
        _tries = _table.Add(Count("--tries", "tries of a stage before a seed's campaign stops there", () => s_defaults.Tries), (o, v) => o.Tries = v);
        _chart = _table.Add(Value<string?>("--chart", "FILE", "where the balance chart goes, from the working folder", "--chart needs a file",
            s => s.Length > 0 ? s : null, () => s_defaults.Chart), (o, v) => o.Chart = v!);
        _campaign = _table.Add(Flag("--campaign", "one seed's campaign from a fresh save; prints its records as a JSON line (what the balance runs in each child)"),
            (o, v) => o.Campaign = v);
        _sweep = _table.Add(Flag("--sweep",
            "drive the hole through every object kind of the stages at every hole level, at full and half lever and with two " +
            "speed items, through the centre and off it, and print what was swallowed as a Markdown table (docs/SWEEP.md); " +
            "exit 1 if a fitting object was left, an object that cannot pass was swallowed, or anything sank into solid ground"),
            (o, v) => o.Sweep = v);

        _table.Check(CheckRuns);
    }

    /// <summary>Reads the arguments; a bad one gives an error message instead (one line per fault).</summary>
    public (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var (options, help, errors) = _table.Parse(args);
        if (help) return (new Options { Help = true }, null);
        return errors.Count > 0 ? (null, string.Join('\n', errors)) : (options, null);
    }

    /// <summary>The help text, wrapped at <paramref name="width"/> columns.</summary>
    public void WriteHelp(TextWriter to, int width) => _table.WriteHelp(to, width);

    /// <summary>The campaign and the sweep are runs of their own; an option that the run given would drop is refused.</summary>
    private void CheckRuns(CommandResult command)
    {
        var given = command.Children.OfType<OptionResult>().Where(r => !r.Implicit).Select(r => r.Option).ToList();
        if (given.Contains(_table.Help)) return;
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
}
