/*
 * Checks how the best clear of a stage is encoded, stored, compared and sampled over time. The
 * tests that use the disk open a store on a scratch folder, write through it or put bytes at the
 * path it names, and read back. The store reports trouble through its result, the keep flag and
 * the log, so a headless host is made current just to catch the warnings. The byte helpers at the
 * end damage a valid encoding at a chosen place.
 */
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Tests;

namespace HoleTown.Game.Tests.Persistence;

/// <summary>The best clear of a stage on disk: what is written reads back, and a file that is not whole gives no ghost and one warning.</summary>
public sealed class BestClearsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the log start empty each
    /// time and the warning counts need no reset.
    /// </summary>
    private readonly string _dir = Scratch.NewPath("bestclears");
    private readonly GameHost _host = GameTestHost.Create();   // for the log

    /// <summary>
    /// The host must be current before a store logs, or its warnings would not reach the sink that
    /// the tests count in.
    /// </summary>
    public BestClearsTests()
    {
        Directory.CreateDirectory(_dir);
        _host.MakeCurrent();
    }

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private MemoryLogSink _log => _host.Log;

    /// <summary>
    /// Three samples whose values differ from one another, so a swapped field or a wrong index
    /// shows up when the path is read back.
    /// </summary>
    private static HolePath Path3()
    {
        var path = new HolePath();
        path.Add(0f, -4.4f, 0.8f, 0f);
        path.Add(1.25f, -3.5f, 1.1f, 0.25f);
        path.Add(-2.5f, 6.75f, 2.4f, 1f);
        return path;
    }

    /// <summary>
    /// Counts only warnings with the ghost prefix, so other messages from the host do not disturb
    /// the checks.
    /// </summary>
    private int Warnings => _log.Entries.Count(e => e.Type == LogType.Warning && e.Message.StartsWith("ghost: ", StringComparison.Ordinal));

    [Fact]
    public void Write_ThenRead_GivesTheClearBack_AndRaisesImprovedOnce()
    {
        var store = new BestClears(_dir);
        var raised = new List<(string, float)>();
        store.Improved += (stage, left) => raised.Add((stage, left));

        // A stage without a file is the normal first case: no clear, nothing to keep and, as the
        // count at the end shows, no warning.
        Assert.Null(store.Read("stage01", out bool keep));
        Assert.False(keep);
        Assert.True(store.Write("stage01", 23.4f, Path3()));

        Assert.Equal([("stage01", 23.4f)], raised);
        Assert.Equal(Path.Combine(_dir, "replays", "stage01.ghost"), store.PathOf("stage01"));
        Assert.Equal(["stage01.ghost"], Directory.GetFiles(store.Folder).Select(Path.GetFileName));   // no temporary file left
        var best = store.Read("stage01", out _)!;
        Assert.Equal(23.4f, best.TimeLeft);
        Assert.Equal(3, best.Path.Count);
        var last = best.Path[2];
        Assert.Equal((-2.5f, 6.75f, 2.4f, 1f), (last.X, last.Z, last.Scale, last.Share));
        Assert.Equal(0, Warnings);
    }

    /// <summary>
    /// The comparison is strict: 20.5 beats 20, while an equal 20 does not, so a tie leaves the
    /// stored clear in place. With nothing stored, 10 is enough.
    /// </summary>
    [Theory]
    [InlineData(null, 10f, true)]
    [InlineData(20f, 20.5f, true)]
    [InlineData(20f, 20f, false)]
    [InlineData(20f, 3f, false)]
    public void Beats_OnlyWithMoreTimeLeft(float? stored, float timeLeft, bool beats)
    {
        var best = stored is { } s ? new BestClear("stage01", s, Path3()) : null;
        Assert.Equal(beats, BestClears.Beats(timeLeft, best));
    }

    [Fact]
    public void Path_IsInterpolatedBetweenSamples_AndHeldAtItsEnds()
    {
        var path = Path3();
        // 0.05 falls halfway between the first two samples: X goes from 0 to 1.25 and gives 0.625,
        // scale from 0.8 to 1.1 and gives 0.95. Share stays at the earlier sample's 0 instead of
        // becoming 0.125.
        var mid = path.At(0.05f);
        Assert.Equal(0.625f, mid.X, 4);
        Assert.Equal(0.95f, mid.Scale, 4);
        Assert.Equal(0f, mid.Share);   // the count steps; it is never half an object
        Assert.Equal(path[0], path.At(-1f));
        Assert.Equal(path[2], path.At(99f));
    }

    /// <summary>
    /// Each case names the damage, makes it from a valid encoding of stage01, and says whether Read
    /// must ask for the file to be kept. Only the newer format does; the other cases expect keep to
    /// be false.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> Damaged => new()
    {
        { "empty", _ => [], false },
        { "cut in the header", b => b[..5], false },
        { "cut in the samples", b => b[..^12], false },
        { "cut before the hash", b => b[..^3], false },
        { "a byte past its end", b => [.. b, 0], false },
        { "a sample's byte changed", b => Flip(b, b.Length - 12), false },
        { "the time left changed", b => Flip(b, 7 + 7), false },
        { "not a ghost file", b => "<SaveData />"u8.ToArray(), false },
        { "another stage's", _ => BestClears.Encode("stage02", 5f, Path3()), false },
        { "a newer format", b => WithVersion(b, BestClears.FormatVersion + 1), true },
        { "much too long", _ => new byte[2_000_000], false },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Read_OfADamagedFile_GivesNoGhost_AndOneWarning(string what, Func<byte[], byte[]> damage, bool kept)
    {
        var store = new BestClears(_dir);
        Directory.CreateDirectory(store.Folder);
        var file = store.PathOf("stage01");
        File.WriteAllBytes(file, damage(BestClears.Encode("stage01", 12.5f, Path3())));

        Assert.Null(store.Read("stage01", out bool keep));
        Assert.True(Warnings == 1, what + ": " + string.Join(" | ", _log.Entries.Select(e => e.Message)));
        // The message must name the full path, and the count above makes sure that one bad file is
        // not reported twice.
        Assert.Single(_log.Entries, e => e.Message.StartsWith("ghost: " + file + " cannot be read (", StringComparison.Ordinal));
        Assert.Equal(kept, keep);
        Assert.True(File.Exists(file), "a file that cannot be read is left where it is");
    }

    /// <summary>
    /// Here the name exists but cannot be opened as a file. Keep comes back true, and the later
    /// Write gives false and leaves the directory standing.
    /// </summary>
    [Fact]
    public void Read_OfADirectoryAtTheName_GivesNoGhost_AndKeepsIt()
    {
        var store = new BestClears(_dir);
        Directory.CreateDirectory(store.PathOf("stage01"));
        Assert.Null(store.Read("stage01", out bool keep));
        Assert.True(keep);
        Assert.Equal(1, Warnings);
        Assert.False(store.Write("stage01", 3f, Path3()));
        Assert.True(Directory.Exists(store.PathOf("stage01")));
    }

    [Theory]
    [InlineData("../stage01")]
    [InlineData("stage01/x")]
    [InlineData("")]
    [InlineData("stage 01")]
    public void StageNames_ThatAreNoPlainFileName_AreNeitherReadNorWritten(string stage)
    {
        var store = new BestClears(_dir);
        Assert.False(BestClears.IsStageName(stage));
        Assert.False(store.Write(stage, 3f, Path3()));
        Assert.Null(store.Read(stage, out _));
        // Looks at the parent of the replays folder: "../stage01" joined to that folder would land
        // here as stage01.ghost. The list must be empty, so a refused name does not even create
        // the folder.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    /// <summary>
    /// XOR with a value other than zero is sure to change the byte, and the copy leaves the
    /// caller's array as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Stores the version as two bytes from offset 4, low byte first: 258 would become 2, then 1.
    /// The rest of the bytes stay as encoded.
    /// </summary>
    private static byte[] WithVersion(byte[] b, int version)
    {
        var copy = (byte[])b.Clone();
        copy[4] = (byte)version;
        copy[5] = (byte)(version >> 8);
        return copy;
    }
}
