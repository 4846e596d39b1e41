using HoleTown.Tools.StageGen;

namespace HoleTown.Tools.Tests;

public sealed class StageGenTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "holetown-stagegen-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    /// <summary>
    /// The committed generated scenes are what the tool writes from stages.yaml: a changed description, catalog
    /// or writer without the scenes written again (or a scene edited by hand) shows here as the first differing line.
    /// </summary>
    [Fact]
    public void StageDescriptions_WriteTheCommittedScenes_ByteForByte()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = StageGenCommand.Run(["--out", _out], output, error);
        Assert.True(code == 0, $"StageGen exited {code}: {error}");

        var root = StageGenCommand.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no HoleTown.sln above the test's folder");
        var written = Directory.GetFiles(_out, "*.yaml").Order(StringComparer.Ordinal).ToArray();
        var names = written.Select(f => Path.GetFileNameWithoutExtension(f)).ToArray();
        // every stage after the hand-made first one, and the stress scene
        Assert.Equal<string>(["stage02", "stage03", "stage04", "stage05", "stage06", "stage07", "stage08", "stage09", "stage10", "stress01", "stress02"], names);
        foreach (var file in written)
        {
            var committed = Path.Combine(root, "assets", "scenes", Path.GetFileName(file));
            var expected = File.ReadAllBytes(committed);
            var actual = File.ReadAllBytes(file);
            if (expected.AsSpan().SequenceEqual(actual)) continue;
            Assert.Fail($"{committed} is not what StageGen writes ({FirstDifference(File.ReadAllLines(committed), File.ReadAllLines(file))}); " +
                        "run 'dotnet run --project tools/StageGen' and commit the scenes");
        }
    }

    private static string FirstDifference(string[] committed, string[] generated)
    {
        for (int i = 0; i < Math.Max(committed.Length, generated.Length); i++)
        {
            var c = i < committed.Length ? committed[i] : "(end of file)";
            var g = i < generated.Length ? generated[i] : "(end of file)";
            if (c != g) return $"line {i + 1}: committed '{c}', generated '{g}'";
        }
        return "the same lines, different line ends or bytes";
    }
}
