/*
 * Checks recording and replay from the outside: the game is run headless, its output is reduced to
 * the state digest line, and two runs count as equal when those lines match. The tests cover a
 * complete recording, one cut short by killing the process, and files altered byte by byte that
 * must be refused. Digest and Files supply what is compared, the final state and the contents of
 * the data folder. Only the last test stays in process, asking Options.Parse which options clash
 * with --replay.
 */
using System.Buffers.Binary;
using HoleTown.Engine.Hosting.Recording;

namespace HoleTown.Tests;

/// <summary>A recorded run, played back in a process of its own, ends where the run ended, every object in its place.</summary>
public class ReplayTests
{
    /// <summary>
    /// The exit code is checked first, so a failed run reports its error output rather than a
    /// missing digest. The last matching line is returned whole, prefix included, which is enough
    /// because it is only compared with another such line.
    /// </summary>
    private static string Digest(Executable.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Errors);
        var line = r.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("state digest:", StringComparison.Ordinal));
        Assert.True(line is not null, "no digest in: " + r.Output);
        return line!;
    }

    /// <summary>
    /// Takes file names and bytes from the top level of the folder only, so subfolders such as the
    /// one for kept replays are not compared. Logs, locks and .jsonl files are left out.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder).Where(f => !f.EndsWith(".log") && !f.EndsWith(".lock") && !f.EndsWith(".jsonl"))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Theory]
    [InlineData("--scene", "stage01", "--autoplay", "--seed", "4", "--seconds", "8")]
    [InlineData("--scene", "City01", "--autoplay", "--seed", "2", "--seconds", "5")]
    [InlineData("--autoplay", "--seed", "9", "--frames", "420")]   // the title, then the stage it opens
    public void ARecordedRun_ReplaysToItsDigest_FromTheSaveItStartedFrom_WithoutTouchingThePlayersFiles(params string[] play)
    {
        var data = Scratch.NewPath("data");
        // a first run leaves a save and settings behind: the recorded one starts from them, not from a fresh save
        Digest(Executable.Run([.. play, "--headless", "--data-dir", data, "--digest"]));
        var recording = Path.Combine(Scratch.NewPath("rec"));
        Directory.CreateDirectory(recording);
        var file = Path.Combine(recording, "run.rec");
        // Uses the same options and data folder as the first run, so this one finds the save left
        // there. The check on Header.Save below proves it: without a save in the recording, the
        // test would say nothing about replaying from one.
        var recorded = Digest(Executable.Run([.. play, "--headless", "--data-dir", data, "--digest", "--record", file]));
        Assert.NotNull(PlayRecording.ReadFile(file).Header.Save);
        // Taken after the recorded run, which may itself write to the folder, so a difference
        // found later can only date from the replay.
        var before = Files(data);

        Assert.Equal(recorded, Digest(Executable.Run("--headless", "--replay", file, "--digest")));
        var after = Files(data);
        // Comparing the names first catches added and removed files, and makes the lookup by name
        // in the next loop certain to succeed.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");

        // without --record the first run was kept in the data folder's replays, and plays back as well
        var kept = Path.Combine(data, ReplayShelf.FolderName, ReplayShelf.PlayName(1));
        Assert.True(File.Exists(kept));
        // The second run was given --record, so it must not have added a second entry to the
        // shelf.
        Assert.False(File.Exists(Path.Combine(data, ReplayShelf.FolderName, ReplayShelf.PlayName(2))));
    }

    [Fact]
    public void AKilledRunsRecording_PlaysUpToItsLastWholeBlock_ToTheDigestOfTheSameRunStoppedThere()
    {
        var dir = Scratch.NewPath("rec");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "killed.rec");
        // Started by hand because the test needs the live process in order to kill it midway. The
        // 3600 seconds asked for are meant to outlast the wait, which ends at 2000 bytes of
        // recording, after 60 seconds, or when the process exits.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.WithoutDiagnostics();
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "HoleTown.dll"), "--headless", "--scene", "stage01", "--autoplay",
                     "--seed", "5", "--seconds", "3600", "--data-dir", Scratch.NewPath("data"), "--record", file })
            start.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(start)!)
        {
            // a few seconds of play on the disk, then the process dies without a word
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while ((!File.Exists(file) || new FileInfo(file).Length < 2000) && waited.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(20);
            p.Kill(entireProcessTree: true);
            // The kill is only a request; waiting for the exit ensures the process no longer
            // writes to the file when it is read.
            p.WaitForExit();
        }
        var recording = PlayRecording.ReadFile(file);
        // A missing end shows that the kill came before the run could finish its recording, and
        // the 60 frames below keep the comparison from passing on next to nothing.
        Assert.False(recording.HasEnd);
        Assert.True(recording.FrameCount >= 60, $"{recording.FrameCount} frames");
        var frames = recording.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The frame count read from the cut recording sets the length of a fresh run: with 180
        // readable frames, it is played with --frames 180 and must reach the same digest as the
        // replay.
        var stopped = Digest(Executable.Run("--headless", "--scene", "stage01", "--autoplay", "--seed", "5", "--frames", frames, "--digest"));
        Assert.Equal(stopped, Digest(Executable.Run("--headless", "--replay", file, "--digest")));
    }

    [Fact]
    public void CutDamagedNewerAndForeignRecordings_AreRefused_WithOneLine_AndExit1()
    {
        var dir = Scratch.NewPath("rec");
        Directory.CreateDirectory(dir);
        var good = Path.Combine(dir, "good.rec");
        Digest(Executable.Run("--headless", "--scene", "stage01", "--autoplay", "--seconds", "3", "--record", good, "--digest"));
        var bytes = File.ReadAllBytes(good);

        var cases = new List<(string name, byte[] bytes, string says)>();
        cases.Add(("cut", bytes[..(bytes.Length - 30)], "cut: it ends inside a block"));
        var damaged = (byte[])bytes.Clone();
        // XOR with a non-zero value always changes the byte, so the damage is certain whatever the
        // recording holds there.
        damaged[^60] ^= 0x5a;
        cases.Add(("damaged", damaged, "damaged: "));
        var newer = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(newer.AsSpan(8), RecordingFormat.Version + 1);
        cases.Add(("newer", newer, "made by a newer game"));
        cases.Add(("foreign", OtherContent(bytes), "it was made on other content"));
        foreach (var (name, content, says) in cases)
        {
            var path = Path.Combine(dir, name + ".rec");
            File.WriteAllBytes(path, content);
            var r = Executable.Run("--headless", "--replay", path, "--digest");
            Assert.True(r.ExitCode == 1, $"{name}: exit {r.ExitCode}: {r.Errors}");
            var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"{name}: {r.Errors}");
            Assert.StartsWith($"HoleTown: --replay: cannot play {path}: {says}", lines[0]);
            // A refusal must come without a digest, so that a caller cannot take part of a replay
            // for a result.
            Assert.DoesNotContain("state digest", r.Output);
        }
        Assert.Equal(1, Executable.Run("--headless", "--replay", Path.Combine(dir, "missing.rec")).ExitCode);
    }

    /// <summary>The recording with another content fingerprint, its header's checksum made good again.</summary>
    private static byte[] OtherContent(byte[] bytes)
    {
        // Works on a copy because the caller's bytes are the good recording.
        var b = (byte[])bytes.Clone();
        // The header's layout as used here: version at 8 (two bytes), body length at 10 (four),
        // checksum at 14 (four), body from 18. Strings in the body carry a two-byte length, so p
        // has to walk over them: a 5-byte version string moves it from 18 to 25, and the seed to
        // 29. A field added before the fingerprint needs a step here too.
        int body = 18, p = body;
        p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));   // version
        p += 4;                                                          // seed
        p += 2 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p));   // first scene
        p += 4;                                                          // screen
        b[p] ^= 0xff;                                                    // the fingerprint's first byte
        int length = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(10));
        // The checksum covers the body alone. Without renewing it, the changed byte would count as
        // damage and the fingerprint check would not be what refuses the file.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(14), RecordingFormat.Crc32(b.AsSpan(body, length)));
        return b;
    }

    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--scene", "stage01")]
    [InlineData("--autoplay")]
    [InlineData("--data-dir", "d")]
    [InlineData("--record", "x.rec")]
    public void AReplay_TakesItsStartFromTheRecording_NotFromOptions(params string[] extra)
    {
        // The first element of extra is the option's name, with its value, if any, after it; that
        // name must open the complaint.
        var (o, error) = Options.Parse(["--replay", "a.rec", .. extra]);
        Assert.Null(o);
        Assert.Contains($"{extra[0]} has no effect with --replay", error);
    }
}
