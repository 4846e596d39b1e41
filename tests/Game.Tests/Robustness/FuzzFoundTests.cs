using HoleTown.Fuzz;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// Every input the coverage-guided fuzzer (tools/fuzz.sh) found a fault with, kept in Robustness/FuzzFound,
/// replayed through the same target: the content loader gives objects or content errors that point into the
/// text. (The save reader's fuzzing has found nothing yet.)
/// </summary>
public class FuzzFoundTests(FuzzFoundTests.Targets targets) : IClassFixture<FuzzFoundTests.Targets>
{
    public sealed class Targets : IDisposable
    {
        public readonly ContentLoaderTarget Content = new(GameTestHost.RealAssets);

        public void Dispose() => Content.Dispose();
    }

    private static string Folder(string kind) => Path.Combine(AppContext.BaseDirectory, "Robustness", "FuzzFound", kind);

    private static TheoryData<string> Inputs(string kind)
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder(kind)).Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    public static TheoryData<string> ContentInputs => Inputs("content");

    [Theory]
    [MemberData(nameof(ContentInputs))]
    public void ContentTheFuzzerFound_GivesObjectsOrLocatedErrors(string file) =>
        targets.Content.Run(ContentLoaderTarget.Decode(File.ReadAllBytes(Path.Combine(Folder("content"), file))));

    /// <summary>What each fault the fuzzer found is reported as now: file, line and column (a lone \r ends a line too), the message's start.</summary>
    public static TheoryData<string, int, int, string> FoundFaults => new()
    {
        { "build-list-key-a-list.yaml", 2, 3, "build list has no key" },
        { "alias-inside-its-anchor-as-key.yaml", 4, 2, "'*-' stands inside the '&-' it refers to" },
        { "alias-key-before-its-anchor.yaml", 3, 2, "'*-' stands in a key" },
        { "alias-inside-a-key.yaml", 2, 6, "'*\u007f\uFFFD' stands in a key" },
        { "alias-inside-its-anchor-merge-hang.yaml", 3, 11, "'*-' stands inside the '&-' it refers to" },
    };

    [Theory]
    [MemberData(nameof(FoundFaults))]
    public void FoundFaults_AreContentErrorsWhereTheyAre(string file, int line, int column, string message)
    {
        var errors = targets.Content.Run(ContentLoaderTarget.Decode(File.ReadAllBytes(Path.Combine(Folder("content"), file))));

        Assert.Contains(errors, e => e.File == ContentLoaderTarget.File && e.Line == line && e.Column == column && e.Message.StartsWith(message, StringComparison.Ordinal));
    }
}
