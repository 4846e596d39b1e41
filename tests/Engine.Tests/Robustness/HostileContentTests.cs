using System.Text;
using HoleTown.Engine.Content;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Robustness;

/// <summary>
/// Files made to exhaust or fool the loader: each is refused with a content error at its place, by the content
/// check and by a load alike, soon and in little memory, instead of running out of memory or stack, or reading
/// as something else.
/// </summary>
public class HostileContentTests
{
    /// <summary>Levels of objects whose children are ten aliases of the level below: 10^levels objects from a few hundred bytes.</summary>
    private static string AliasedChildren(int levels)
    {
        var s = new StringBuilder("format: 1\nobjects:\n  - &l0 { name: L0 }\n");
        for (int i = 1; i <= levels; i++)
            s.Append($"  - &l{i} {{ name: L{i}, children: [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))}] }}\n");
        return s.ToString();
    }

    /// <summary>A chain of objects, each the only child of the next, through aliases: deep objects from shallow text.</summary>
    private static string AliasedChain(int length)
    {
        var s = new StringBuilder("format: 1\nobjects:\n  - &c0 { name: C }\n");
        for (int i = 1; i <= length; i++) s.Append($"  - &c{i} {{ name: C, children: [*c{i - 1}] }}\n");
        return s.ToString();
    }

    /// <summary>A polygon path of a thousand points, used a thousand times over.</summary>
    private static string AliasedPaths()
    {
        var points = string.Join(", ", Enumerable.Range(0, 1000).Select(i => $"[{i}, 0]"));
        var uses = string.Join(", ", Enumerable.Repeat("*p", 1100));
        return $"format: 1\nobjects:\n  - name: Ground\n    components:\n      - PolygonCollider2D: {{ tileSize: &t 2 }}\n      - Linker: {{ numbers: [] }}\n  - name: Lots\n    components:\n      - PolygonCollider2D: {{ paths: [&p [{points}], {uses}] }}\n";
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    private const string Plain = "format: 1\nobjects:\n  - name: A\n";

    /// <summary>Cases: the file's bytes, the line of the error, part of its message.</summary>
    public static TheoryData<string, byte[], int, string> Files => new()
    {
        { "aliased children, 10^7 objects", Utf8(AliasedChildren(7)), 8, "makes the file build more than 20000 objects" },
        { "an aliased chain 100 deep", Utf8(AliasedChain(100)), 68, "objects nest more than 64 deep" },
        { "a path aliased 1,100 times", Utf8(AliasedPaths()), 9, "reads more than 1000000 values" },
        { "100,000 nested '['", Utf8("format: 1\nobjects: " + new string('[', 100_000) + "\n"), 2, "nest more than 200 deep" },
        { "UTF-16 without a byte-order mark", Encoding.Unicode.GetBytes(Plain), 1, "NUL character" },
        { "a byte that is no UTF-8", [.. Utf8("format: 1\nobjects:\n  - name: "), 0xC3, 0x28, .. Utf8("\n")], 3, "the byte 0xC3 here is not UTF-8 text" },
        { "a layer past 31", Utf8(Plain + "    layer: 40\n"), 4, "a layer is a number from 0 to 31 or a layer's name, not 40" },
        { "a layer nobody named", Utf8(Plain + "    layer: Nowhere\n"), 4, "no layer named 'Nowhere'" },
        { "a tag", Utf8("format: 1\nobjects:\n  - name: !!str A\n"), 3, "the tag 'tag:yaml.org,2002:str' is not read" },
        { "a second document", Utf8(Plain + "---\nformat: 1\nobjects: []\n"), 4, "a second document ('---') starts here" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AHostileFile_IsAContentErrorAtItsPlace(string what, byte[] bytes, int line, string message)
    {
        var assets = TestHost.EmptyAssets();
        try
        {
            File.WriteAllText(Path.Combine(assets, "build.yaml"), "format: 1\nscenes: [Hostile]\n");
            File.WriteAllBytes(Path.Combine(assets, "scenes", "Hostile.yaml"), bytes);
            bool Expected(ContentError e) => e.File.EndsWith("scenes/Hostile.yaml", StringComparison.Ordinal) && e.Line == line && e.Message.Contains(message, StringComparison.Ordinal);

            using (var check = TestHost.Create(assets: assets))
            {
                var errors = check.Validate();
                Assert.True(errors.Any(Expected), $"{what}: {string.Join("\n", errors)}");
            }
            using var game = TestHost.Create(assets: assets);
            var stopped = Assert.Throws<ContentException>(() => game.LoadScene("Hostile"));
            Assert.True(stopped.Errors.Any(Expected), $"{what}: {stopped.Message}");
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void UTF16WithItsMark_AndUTF8WithIts_ReadLikeUTF8()
    {
        byte[][] files = [[.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Plain)], [.. Encoding.UTF8.GetPreamble(), .. Utf8(Plain)]];
        foreach (var bytes in files)
        {
            var assets = TestHost.EmptyAssets();
            try
            {
                File.WriteAllText(Path.Combine(assets, "build.yaml"), "format: 1\nscenes: [Marked]\n");
                File.WriteAllBytes(Path.Combine(assets, "scenes", "Marked.yaml"), bytes);
                using var host = TestHost.Create(assets: assets);
                Assert.Empty(host.Validate());
                host.LoadScene("Marked");
                Assert.Equal("A", host.Find("A").name);
            }
            finally
            {
                Directory.Delete(assets, recursive: true);
            }
        }
    }
}
