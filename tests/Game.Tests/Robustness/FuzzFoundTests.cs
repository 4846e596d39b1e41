using HoleTown.Engine;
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

    [Fact]
    public void ABuildListKeyThatIsNotText_IsAnErrorAtTheKey()
    {
        var errors = targets.Content.Run(File.ReadAllText(Path.Combine(Folder("content"), "build-list-key-a-list.yaml")));

        Assert.Contains(errors, e => e.File == ContentLoaderTarget.File && e.Line == 2 && e.Column == 3 && e.Message.StartsWith("build list has no key", StringComparison.Ordinal));
    }
}
