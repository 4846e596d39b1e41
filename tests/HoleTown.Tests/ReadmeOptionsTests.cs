namespace HoleTown.Tests;

/// <summary>The README's table of options is the help's list of options, row for row: a changed option fails here until the README says so.</summary>
public class ReadmeOptionsTests
{
    [Fact]
    public void TheReadmesOptionsTable_IsTheHelpsListOfOptions()
    {
        var expected = HelpRows().Select(r => $"| `{r.option}` | {r.meaning} |").ToList();
        var actual = ReadmeRows().ToList();
        Assert.True(expected.SequenceEqual(actual),
            "README.md's table under \"## Options\" differs from the help; its rows should read:\n" + string.Join('\n', expected));
    }

    /// <summary>The rows under "Options:" in the help, unwrapped: the option with its value, and what it does.</summary>
    private static IEnumerable<(string option, string meaning)> HelpRows()
    {
        var help = new StringWriter();
        new OptionsParser().WriteHelp(help, 100_000);
        var lines = help.ToString().Split('\n').Select(l => l.TrimEnd('\r', ' '));
        foreach (var line in lines.SkipWhile(l => l != "Options:").Skip(1).TakeWhile(l => l.Length > 0))
        {
            var row = line.Trim();
            int gap = row.IndexOf("  ", StringComparison.Ordinal);
            yield return (row[..gap], row[gap..].Trim());
        }
    }

    /// <summary>The rows of the table in the README's "## Options" section, as written.</summary>
    private static IEnumerable<string> ReadmeRows()
    {
        var readme = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "README.md"));
        return readme.SkipWhile(l => l != "## Options").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal));
    }
}
