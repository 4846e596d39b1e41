using System.Text.RegularExpressions;

namespace HoleTown.Tests;

/// <summary>
/// The repository's Markdown documents: every link and picture leads to a file that is there (and, after a '#',
/// to a heading of it), and docs/screenshots holds only pictures that a document names, so that a moved file, a
/// renamed heading or a deleted picture fails here, and pictures nobody shows do not pile up.
/// </summary>
public partial class DocumentLinkTests
{
    private static readonly string Root = FindRoot(AppContext.BaseDirectory);

    [Fact]
    public void EveryLinkAndPicture_InTheDocuments_LeadsToWhatIsThere()
    {
        var broken = new List<string>();
        foreach (var doc in Documents())
            foreach (var (line, target) in Links(File.ReadAllLines(doc)))
                if (Fault(doc, target) is string why) broken.Add($"{Path.GetRelativePath(Root, doc)}:{line}: ({target}) {why}");
        Assert.True(broken.Count == 0, "links that lead nowhere:\n" + string.Join('\n', broken));
    }

    /// <summary>A picture counts as named when its whole file name stands in a document (pause-town.png does not name town.png).</summary>
    [Fact]
    public void EveryScreenshot_IsOneThatADocumentNames()
    {
        var text = string.Join('\n', Documents().Select(File.ReadAllText));
        var unnamed = Directory.GetFiles(Path.Combine(Root, "docs", "screenshots"))
            .Select(f => Path.GetFileName(f)).Where(name => !Regex.IsMatch(text, $@"(?<![\w.-]){Regex.Escape(name)}(?![\w.-])"))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(unnamed.Count == 0,
            "docs/screenshots holds pictures that no document shows or names; show them by name or delete them:\n" + string.Join('\n', unnamed));
    }

    /// <summary>Every .md file of the repository, outside build output and hidden folders.</summary>
    private static IEnumerable<string> Documents() =>
        Directory.EnumerateFiles(Root, "*.md", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(Root, f).Split(Path.DirectorySeparatorChar)
                .Any(part => part is "bin" or "obj" || part.StartsWith('.')))
            .Order(StringComparer.Ordinal);

    /// <summary>The targets of a document's links and pictures, with their line, leaving out code blocks and code spans.</summary>
    private static IEnumerable<(int line, string target)> Links(string[] lines)
    {
        bool fenced = false;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].TrimStart().StartsWith("```", StringComparison.Ordinal)) { fenced = !fenced; continue; }
            if (fenced || lines[i].StartsWith("    ", StringComparison.Ordinal)) continue;
            var text = CodeSpan().Replace(lines[i], "");
            foreach (Match m in LinkOrPicture().Matches(text))
                yield return (i + 1, m.Groups["md"].Success ? m.Groups["md"].Value : m.Groups["html"].Value);
        }
    }

    /// <summary>Why a link from <paramref name="doc"/> leads nowhere, or null when it leads to what is there; web links are not followed.</summary>
    private static string? Fault(string doc, string target)
    {
        if (Scheme().IsMatch(target)) return null;
        int hash = target.IndexOf('#');
        var path = Uri.UnescapeDataString(hash < 0 ? target : target[..hash]);
        var anchor = hash < 0 ? null : target[(hash + 1)..];
        var file = path.Length == 0 ? doc : Path.GetFullPath(Path.Combine(Path.GetDirectoryName(doc)!, path));
        if (!File.Exists(file) && !Directory.Exists(file)) return "no such file";
        if (anchor is null) return null;
        if (!file.EndsWith(".md", StringComparison.Ordinal)) return "an anchor into a file that is not Markdown";
        var headings = File.ReadLines(file).Where(l => l.StartsWith('#')).Select(l => Slug(l.TrimStart('#')));
        return headings.Contains(anchor, StringComparer.Ordinal) ? null : $"no heading '{anchor}' in {Path.GetFileName(file)}";
    }

    /// <summary>A heading's anchor as the usual Markdown renderers make it: lower case, spaces to '-', punctuation dropped.</summary>
    private static string Slug(string heading) =>
        new string(heading.Trim().ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_').ToArray()).Replace(' ', '-');

    private static string FindRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HoleTown.sln"))) return dir.FullName;
        throw new InvalidOperationException($"no HoleTown.sln above {from}");
    }

    [GeneratedRegex(@"`[^`]*`")]
    private static partial Regex CodeSpan();

    [GeneratedRegex(@"\]\((?<md>[^)\s]+)(\s+""[^""]*"")?\)|<(img|a)\s[^>]*\b(src|href)=""(?<html>[^""]+)""")]
    private static partial Regex LinkOrPicture();

    [GeneratedRegex(@"^[a-zA-Z][a-zA-Z0-9+.-]*:")]
    private static partial Regex Scheme();
}
