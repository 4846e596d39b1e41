/*
 * Checks that recorded input survives a round trip through the recording format, that broken
 * recordings are refused with a clear message, and that a replayed host ends where the recorded
 * one did. Most tests build frames with a seeded generator, turn them into bytes through the
 * writer, and read them back as a recording whose play hands out one frame at a time. Damage cases
 * edit copies of such bytes. A second class covers the folder that keeps recent plays and the best
 * one of each stage, using plain text files in place of recordings.
 */
using System.Buffers.Binary;
using System.Numerics;
using HoleTown.Engine.Hosting.Recording;
using HoleTown.Engine.Input;
using HoleTown.Tests;

namespace HoleTown.Engine.Tests.Hosting;

public class RecordingTests
{
    /// <summary>
    /// Builds a new header with the same content at each call, so a test can compare what was read
    /// with a second Header() instead of keeping the one it wrote.
    /// </summary>
    private static RecordingHeader Header() => new()
    {
        GameVersion = "test",
        Seed = 42,
        FirstScene = "stage01",
        ScreenWidth = 1080,
        ScreenHeight = 1920,
        Fingerprint = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(),
        Save = "<SaveData/>"u8.ToArray(),
        Settings = [1, 2, 3],
    };

    /// <summary>Frames as a window and a bot make them: ticked and odd frame times, runs of still frames, drags, keys, pad, sticks, focus, minimising, a resize.</summary>
    private static List<FrameInputs> Frames(int count, int seed = 1)
    {
        // The fixed seed gives the same frames on each run, so a failure at "frame i" can be
        // repeated.
        var rng = new System.Random(seed);
        var list = new List<FrameInputs>();
        var f = new FrameInputs { ScreenWidth = 1080, ScreenHeight = 1920, Dt = 1.0 / 60.0 };
        for (int i = 0; i < count; i++)
        {
            // Each frame starts as a copy of the one before and changes at most a few fields, so a
            // pressed key or a moved pointer lasts until a later frame changes it. It must be a
            // new object, because the list keeps the reference.
            var n = new FrameInputs();
            f.CopyTo(n);
            switch (rng.Next(8))
            {
                // Whole ticks of 100 ns: 150,000 to 179,999 of them, about 15 to 18 ms.
                case 0: n.Dt = rng.Next(150_000, 180_000) / 10_000_000.0; break;   // the window's clock
                case 1: n.Dt = rng.NextDouble() / 10; break;                       // any double
                case 2: n.Pointer += new Vector2(rng.Next(-9, 10) * 0.37f, rng.Next(-9, 10) * 1.1f); break;
                case 3: n.Pressed = !n.Pressed; break;
                case 4: n.Keys[rng.Next(1, n.Keys.Length)] ^= true; n.Pad[rng.Next(1, n.Pad.Length)] ^= true; break;
                case 5: n.LeftStick = new Vector2((float)rng.NextDouble(), -0.5f); break;
                case 6:
                    // Taken in about one frame of 160 (1/8 times 1/20). The size then stays 540 x
                    // 960, so only the first hit is a real resize.
                    if (rng.Next(20) == 0) (n.ScreenWidth, n.ScreenHeight) = (540, 960);
                    if (rng.Next(10) == 0) n.Focused = !n.Focused;
                    if (rng.Next(10) == 0) n.Paused = !n.Paused;
                    break;
                default: break;   // the same frame again
            }
            list.Add(n);
            f = n;
        }
        return list;
    }

    /// <summary>
    /// Returns the bytes of a whole recording. With finish false they are copied after Flush but
    /// before Dispose, so nothing that disposal may write gets into them; closing has no effect in
    /// that case.
    /// </summary>
    private static byte[] Write(IEnumerable<FrameInputs> frames, bool finish = true, bool closing = false)
    {
        var stream = new MemoryStream();
        var writer = new RecordingWriter(stream, Header());
        foreach (var f in frames) writer.Add(f);
        byte[] bytes;
        if (finish)
        {
            writer.Finish(closing);
            bytes = stream.ToArray();
        }
        else
        {
            writer.Flush();
            bytes = stream.ToArray();   // as a killed process leaves it: no end mark
            writer.Dispose();
        }
        return bytes;
    }

    private static void AssertSame(FrameInputs a, FrameInputs b, int i)
    {
        // Compares the bits, not the values: == would take 0.0 and -0.0 for equal, and a replay
        // must get exactly the frame time that was recorded.
        Assert.True(BitConverter.DoubleToInt64Bits(a.Dt) == BitConverter.DoubleToInt64Bits(b.Dt), $"frame {i}: dt {a.Dt} != {b.Dt}");
        Assert.Equal((a.ScreenWidth, a.ScreenHeight, a.Paused, a.Focused, a.Pointer, a.Pressed, a.LeftStick, a.RightStick),
            (b.ScreenWidth, b.ScreenHeight, b.Paused, b.Focused, b.Pointer, b.Pressed, b.LeftStick, b.RightStick));
        Assert.Equal(a.Keys, b.Keys);
        Assert.Equal(a.Pad, b.Pad);
    }

    /// <summary>
    /// The counts cover an empty play, a single frame, just under a second at 60 frames a second,
    /// and a play that spans many blocks.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(59, true)]
    [InlineData(5000, false)]
    public void WrittenFrames_ReadBack_BitForBit_WithTheHeaderAndTheEnd(int count, bool closing)
    {
        var frames = Frames(count);
        var r = PlayRecording.Read(Write(frames, closing: closing));
        Assert.Equal(count, r.FrameCount);
        Assert.True(r.HasEnd);
        Assert.Equal(closing, r.EndedByClosing);
        Assert.Equal((42, "stage01", 1080, 1920, "test"), (r.Header.Seed, r.Header.FirstScene, r.Header.ScreenWidth, r.Header.ScreenHeight, r.Header.GameVersion));
        Assert.Equal(Header().Fingerprint, r.Header.Fingerprint);
        Assert.Equal("<SaveData/>"u8.ToArray(), r.Header.Save);
        Assert.Equal([1, 2, 3], r.Header.Settings!);
        var play = r.Play();
        for (int i = 0; i < count; i++) AssertSame(frames[i], play.Next()!, i);
        // Once the frames are used up Next answers null, which also holds at once for the empty
        // play.
        Assert.Null(play.Next());
        Assert.True(play.Finished);
    }

    [Fact]
    public void APlayThatStopsWithoutItsEnd_ReadsUpToItsLastWholeBlock_AndACutOneIsRefusedButSalvaged()
    {
        var frames = Frames(500);
        var crashed = Write(frames, finish: false);
        var r = PlayRecording.Read(crashed);
        Assert.False(r.HasEnd);
        Assert.Equal(500, r.FrameCount);

        // Seven bytes off the end leave the last block incomplete. Read refuses such a file, while
        // ReadWhole returns the frames of the blocks before it, so at least one of the 500 must be
        // missing.
        var cut = crashed[..(crashed.Length - 7)];
        var e = Assert.Throws<RecordingException>(() => PlayRecording.Read(cut));
        var salvaged = PlayRecording.ReadWhole(cut);
        // blocks are about a second each; how many frames the last one holds depends on the writer thread
        Assert.InRange(salvaged.FrameCount, 1, 499);
        Assert.Equal($"cut: it ends inside a block, after {salvaged.FrameCount} whole frames", e.Message);
        var play = salvaged.Play();
        for (int i = 0; i < salvaged.FrameCount; i++) AssertSame(frames[i], play.Next()!, i);
    }

    [Fact]
    public void DamagedCutNewerAndForeignFiles_AreRefusedWithOneLine()
    {
        var good = Write(Frames(300));
        // The version is at offset 8 and the header's length at offset 10, with 18 bytes in all
        // before the header's content. The first frame block therefore starts at 18 plus that
        // length.
        int headerEnd = 8 + 2 + 8 + BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(10));
        var cases = new List<(string what, byte[] bytes, string expected)>();
        var flipped = (byte[])good.Clone();
        // Flipping one bit always changes the byte. It lies in the first block's content, so the
        // message must count 0 whole frames before the damage.
        flipped[headerEnd + RecordingFormat.BlockHeaderSize + 5] ^= 0x10;
        cases.Add(("a byte of a frame block", flipped, "damaged: a block does not match its checksum, after 0 frames"));
        var header = (byte[])good.Clone();
        header[30] ^= 1;
        cases.Add(("a byte of the header", header, "damaged: its header does not match its checksum"));
        var newer = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(newer.AsSpan(8), RecordingFormat.Version + 1);
        cases.Add(("a newer version", newer, $"made by a newer game (recording format {RecordingFormat.Version + 1}; this game reads up to {RecordingFormat.Version})"));
        cases.Add(("the header cut", good[..40], "cut: it ends inside its header"));
        cases.Add(("no recording", "<SaveData/>"u8.ToArray(), "not a recording of this game"));
        cases.Add(("empty", [], "not a recording of this game"));
        cases.Add(("the end doubled", [.. good, .. good[^18..]], "damaged: more after its end"));
        // Each edit was made on its own copy, so one case cannot hide another. Only the start of
        // the message is compared, and the case's label goes into the failure text.
        foreach (var (what, bytes, expected) in cases)
        {
            var e = Assert.Throws<RecordingException>(() => PlayRecording.Read(bytes));
            Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void AddingFrames_AllocatesNothing_OnceThePlayRuns()
    {
        var frames = Frames(4000, seed: 3);
        using var writer = new RecordingWriter(Stream.Null, Header());
        for (int i = 0; i < 600; i++) writer.Add(frames[i]);   // warm: every path taken once, the buffers cycled
        writer.Flush();
        // This counter covers the calling thread alone: the test measures what Add costs the
        // game's thread, not what the writer does on its own. The Flush before it keeps the
        // warm-up frames out of the way.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < frames.Count; i++) writer.Add(frames[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        writer.Finish(false);
    }

    [Fact]
    public void AHostsFrames_RecordedAndPlayedBack_SteerTheGameTheSameWay()
    {
        var stream = new MemoryStream();
        var writer = new RecordingWriter(stream, Header());
        var seen = new List<(Vector2, bool, bool, double)>();
        using (var host = TestHost.Create())
        {
            // Attached before the first step, so the recording holds all 90 frames.
            host.Record(writer);
            for (int i = 0; i < 90; i++)
            {
                if (i == 10) host.Pointer.Press(100, 200);
                if (i > 10) host.Pointer.MoveTo(100 + i, 200 - i * 0.5f);
                if (i == 40) host.Pointer.Release();
                if (i == 50) host.Keyboard.Hold(Key.Space);
                if (i == 60) host.SetFocus(false);
                host.Step();
                // The static queries answer for the current game, so the host makes itself current
                // before they are sampled.
                host.MakeCurrent();
                seen.Add((new Vector2(HoleTown.Engine.Input.InputQueries.mousePosition.X, HoleTown.Engine.Input.InputQueries.mousePosition.Y), host.Context.Input.Pressed,
                    HoleTown.Engine.Core.Desktop.hasFocus, HoleTown.Engine.Core.Time.realtimeSinceStartupAsDouble));
            }
            writer.Finish(false);
        }
        var recording = PlayRecording.Read(stream.ToArray());
        // At 0.5 s a frame, 90 frames would last 45 s instead of the recorded 1.5 s, so the exact
        // comparison of the clocks below fails if the recorded frame times are not the ones used.
        using var replay = TestHost.Create(frameTime: 0.5);   // its own frame time is not used
        replay.Play(recording);
        // No step count is given: the run has to end by itself when the recording does, after
        // frame 90.
        replay.Run();
        Assert.Equal(90, replay.Frame);
        replay.MakeCurrent();
        Assert.Equal(seen[^1].Item4, HoleTown.Engine.Core.Time.realtimeSinceStartupAsDouble);
        Assert.Equal(seen[^1].Item1, new Vector2(HoleTown.Engine.Input.InputQueries.mousePosition.X, HoleTown.Engine.Input.InputQueries.mousePosition.Y));
        Assert.False(HoleTown.Engine.Core.Desktop.hasFocus);
    }
}

/// <summary>
/// Covers the shelf's files on disk. The text "run i" stands for a recording, so the content of a
/// kept file tells which play it came from.
/// </summary>
public class ReplayShelfTests
{
    [Fact]
    public void TheShelf_KeepsTheNewestPlays_AndEachStagesBestClear_AsTheGameMarksIt()
    {
        var data = Scratch.NewPath("data");
        var shelf = new ReplayShelf(data);
        var paths = new List<string>();
        // Three plays more than the shelf keeps, pruned after each write, so the first three must
        // be gone. Sorting the names must give the order of creation for the comparison below to
        // hold.
        for (int i = 0; i < ReplayShelf.PlaysKept + 3; i++)
        {
            var p = shelf.NextPlayPath();
            File.WriteAllText(p, "run " + i);
            paths.Add(p);
            shelf.Prune();
        }
        // A file the shelf did not name must outlive a prune.
        File.WriteAllText(Path.Combine(shelf.Folder, "notes.txt"), "mine");
        shelf.Prune();
        var left = Directory.GetFiles(shelf.Folder, "play-*").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(paths.Skip(3).Select(Path.GetFileName).ToList(), left);
        Assert.True(File.Exists(Path.Combine(shelf.Folder, "notes.txt")));

        using var host = TestHost.Create();
        host.MakeCurrent();
        Replays.KeepAsBest("stage01");
        Replays.KeepAsBest("../evil");   // no plain file name: never kept
        // The marks belong to the host that was current when KeepAsBest ran. The last play is
        // index 22 (20 kept plus 3, counted from zero), hence "run 22" in the best file.
        Assert.Equal(["stage01"], shelf.KeepBests(paths[^1], host.GetSystem<ReplayMarks>()));
        Assert.Equal("run 22", File.ReadAllText(shelf.BestPath("stage01")!));

        // a run that made no best leaves the kept one; a later best replaces it
        using var later = TestHost.Create();
        later.MakeCurrent();
        // A new host has no marks yet, so nothing is kept. The same play is offered again once
        // marked, and its different text, "run 21", proves the replacement.
        Assert.Empty(shelf.KeepBests(paths[^2], later.GetSystem<ReplayMarks>()));
        Replays.KeepAsBest("stage01");
        Assert.Equal(["stage01"], shelf.KeepBests(paths[^2], later.GetSystem<ReplayMarks>()));
        Assert.Equal("run 21", File.ReadAllText(shelf.BestPath("stage01")!));
        Assert.Single(Directory.GetFiles(shelf.Folder, "best-*.rec"));
    }
}
