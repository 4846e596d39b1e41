using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace HoleTown;

/// <summary>
/// What a command line of ours is made of, for the game and for the balance tool (which compiles this file in
/// as well): a root command whose arguments come from the command line alone (no version option, no directives,
/// no response files, no bundles of one-letter options), the options each with the field it sets, the help, and
/// the kinds of option with their checks. Numbers are read the same way whatever the machine's culture, and only
/// finite ones count.
/// </summary>
internal sealed class OptionTable<TOptions> where TOptions : new()
{
    private readonly RootCommand _root;
    private readonly List<Action<ParseResult, TOptions>> _binds = [];

    /// <param name="name">The program's name in the usage line, also when a test host reads the help.</param>
    public OptionTable(string name, string description)
    {
        _root = new RootCommand(description);
        _root.Options.Remove(_root.Options.OfType<VersionOption>().Single());
        _root.Directives.Clear();
        Help = _root.Options.OfType<HelpOption>().Single();
        _root.HelpName = name;
    }

    public HelpOption Help { get; }

    /// <summary>Every option on the command line, help included.</summary>
    public IList<Option> Options => _root.Options;

    /// <summary>A check between options, run on every parse.</summary>
    public void Check(Action<CommandResult> check) => _root.Validators.Add(check);

    /// <summary>Puts the option on the command line; a given option (or one with a default) sets its field with <paramref name="set"/>.</summary>
    public Option<T> Add<T>(Option<T> option, Action<TOptions, T?> set)
    {
        _root.Options.Add(option);
        _binds.Add((result, options) =>
        {
            if (result.GetResult(option) is not null) set(options, result.GetValue(option));
        });
        return option;
    }

    /// <summary>Reads the arguments: the options, whether help was asked for (whatever else was given), or the faults, one a line.</summary>
    public (TOptions? options, bool help, IReadOnlyList<string> errors) Parse(IReadOnlyList<string> args)
    {
        // no bundles of one-letter options: "-headless" is a misspelt --headless, not -h (help) and the letters after it
        var result = _root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        if (result.Action is HelpAction) return (default, true, []);
        if (result.Errors.Count > 0) return (default, false, [.. result.Errors.Select(e => e.Message)]);
        var options = new TOptions();
        foreach (var bind in _binds) bind(result, options);
        return (options, false, []);
    }

    /// <summary>The help text, wrapped at <paramref name="width"/> columns.</summary>
    public void WriteHelp(TextWriter to, int width)
    {
        ((HelpAction)Help.Action!).MaxWidth = width;
        _root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = to });
    }

    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };   // "--headless false" is no flag's value

    public static Option<string?> Text(string name, string valueName, string description, string error, Func<string?>? fallback = null) =>
        Value(name, valueName, description, error, s => s.Length > 0 ? s : null, fallback);

    /// <summary>A number of things, at least one.</summary>
    public static Option<int> Count(string name, string description, Func<int> fallback) =>
        Value(name, "N", description, $"{name} needs a whole number from 1", s => Whole(s) is >= 1 and var v ? v : null, fallback);

    /// <summary>
    /// An option with one value, read with <paramref name="read"/> (null: not a good value, which gives
    /// <paramref name="error"/>); with a <paramref name="fallback"/>, the default that the help shows.
    /// </summary>
    public static Option<T> Value<T>(string name, string valueName, string description, string error, Func<string, object?> read, Func<T>? fallback = null)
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

    public static int? Whole(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;

    public static double? Real(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
