using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace HoleTown.Game;

/// <summary>The best clear of one stage: the time it had left and the path its hole took.</summary>
public sealed record BestClear(string Stage, float TimeLeft, HolePath Path);

/// <summary>
/// The best clear of each stage (the one with the most time left), one small file a stage in the data folder's
/// "replays" folder: "replays/stage01.ghost". A file is written whole through a temporary one and renamed, so a
/// run killed while writing leaves the old best; it is read once at the start of its stage. A file this game
/// cannot read (cut, damaged, too long, or another stage's) gives no ghost and one warning line, and the next
/// clear of the stage replaces it; a file of a newer format is left as it is.
/// <para>
/// The format, little-endian: "HTGH", the format version (u16), the stage's name (a length byte and ASCII),
/// the time left (f32), the number of samples (u16), then per sample x and z in centimetres (i16 each), the
/// scale in thousandths and the share in ten-thousandths (u16 each), and last an FNV-1a hash (u64) of all
/// the bytes before it. A minute of path is 4.8 kB.
/// </para>
/// </summary>
public sealed class BestClears
{
    public const string FolderName = "replays";
    public const string Extension = ".ghost";
    public const int FormatVersion = 1;
    public const int MaxNameLength = 64;
    private const int SampleBytes = 8;
    private const int HeaderBytes = 4 + 2 + 1;
    private const int MaxBytes = HeaderBytes + MaxNameLength + 4 + 2 + HolePath.MaxSamples * SampleBytes + 8;
    private const float MaxTimeLeft = 100_000f;
    private static ReadOnlySpan<byte> Magic => "HTGH"u8;

    private readonly string _folder;

    /// <param name="dataFolder">The persistent data folder; the files go in its "replays" folder.</param>
    public BestClears(string dataFolder) => _folder = System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Raised when a clear beats the stored best of its stage (or is its first) and its path has been written:
    /// the stage's name and the time the clear had left. Whatever else is kept of the best clear follows this.
    /// </summary>
    public event Action<string, float>? Improved;

    public string Folder => _folder;

    /// <summary>Whether a stage's name makes a file name of this folder: letters, digits, '_' and '-' only.</summary>
    public static bool IsStageName(string stage)
    {
        if (stage.Length is 0 or > MaxNameLength) return false;
        foreach (char c in stage)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    public string PathOf(string stage) => System.IO.Path.Combine(_folder, stage + Extension);

    /// <summary>
    /// The stored best clear of the stage, or null when there is none or its file cannot be read (one warning
    /// names the file and the problem). <paramref name="keepFile"/> is true when a file stands there that must
    /// not be replaced: one of a newer format, or something other than a regular file.
    /// </summary>
    public BestClear? Read(string stage, out bool keepFile)
    {
        keepFile = false;
        if (!IsStageName(stage)) return null;
        var path = PathOf(stage);
        string problem;
        try
        {
            if (DataFile.KindAt(_folder) is not (DataFileKind.Directory or DataFileKind.Missing))
            {
                keepFile = true;
                Debug.LogWarning($"ghost: {_folder} is not a folder; no ghost for {stage}");
                return null;
            }
            var kind = DataFile.KindAt(path);
            if (kind == DataFileKind.Missing) return null;
            if (kind != DataFileKind.Regular)
            {
                keepFile = true;
                throw NotRegular(path, kind);
            }
            var bytes = ReadSmall(path);
            if (bytes is null) problem = $"longer than the {MaxBytes} bytes a ghost file holds";
            else
            {
                var best = Decode(bytes, stage, out problem, out bool newer);
                if (best is not null) return best;
                keepFile = newer;
            }
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        Debug.LogWarning($"ghost: {path} cannot be read ({problem}); no ghost for {stage}");
        return null;
    }

    /// <summary>Whether a clear with <paramref name="timeLeft"/> seconds left beats the stored best (none is beaten by any clear).</summary>
    public static bool Beats(float timeLeft, BestClear? stored) => stored is null || timeLeft > stored.TimeLeft;

    /// <summary>
    /// Writes the clear as the stage's best and raises <see cref="Improved"/>; false, with a warning, when the
    /// file cannot be written (the old best then stays whole).
    /// </summary>
    public bool Write(string stage, float timeLeft, HolePath path)
    {
        if (!IsStageName(stage)) return false;
        var target = PathOf(stage);
        try
        {
            var folderKind = DataFile.KindAt(_folder);
            if (folderKind is not (DataFileKind.Directory or DataFileKind.Missing)) throw NotRegular(_folder, folderKind);
            Directory.CreateDirectory(_folder);
            DataFile.WriteWhole(target, Encode(stage, timeLeft, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"ghost: cannot write {target}: {e.Message}");
            return false;
        }
        Debug.Log("ghost: a new best clear of " + stage + ", " + timeLeft.ToString("0.0", CultureInfo.InvariantCulture) + " s left");
        Improved?.Invoke(stage, timeLeft);
        return true;
    }

    /// <summary>The file's bytes for a clear.</summary>
    public static byte[] Encode(string stage, float timeLeft, HolePath path)
    {
        int count = Math.Min(path.Count, HolePath.MaxSamples);
        var name = Encoding.ASCII.GetBytes(stage);
        var bytes = new byte[HeaderBytes + name.Length + 4 + 2 + count * SampleBytes + 8];
        var w = bytes.AsSpan();
        Magic.CopyTo(w);
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], FormatVersion);
        w[6] = (byte)name.Length;
        name.CopyTo(w[HeaderBytes..]);
        int at = HeaderBytes + name.Length;
        BinaryPrimitives.WriteSingleLittleEndian(w[at..], timeLeft);
        BinaryPrimitives.WriteUInt16LittleEndian(w[(at + 4)..], (ushort)count);
        at += 6;
        for (int i = 0; i < count; i++, at += SampleBytes)
        {
            ref readonly var s = ref path[i];
            BinaryPrimitives.WriteInt16LittleEndian(w[at..], (short)Quantise(s.X * 100f, short.MinValue, short.MaxValue));
            BinaryPrimitives.WriteInt16LittleEndian(w[(at + 2)..], (short)Quantise(s.Z * 100f, short.MinValue, short.MaxValue));
            BinaryPrimitives.WriteUInt16LittleEndian(w[(at + 4)..], (ushort)Quantise(s.Scale * 1000f, 0, ushort.MaxValue));
            BinaryPrimitives.WriteUInt16LittleEndian(w[(at + 6)..], (ushort)Quantise(s.Share * 10000f, 0, 10000));
        }
        BinaryPrimitives.WriteUInt64LittleEndian(w[at..], Hash(w[..at]));
        return bytes;
    }

    /// <summary>
    /// The best clear in a file's bytes, or null and why not. <paramref name="newer"/> is true for a file of a
    /// later format version, which this game leaves alone.
    /// </summary>
    public static BestClear? Decode(ReadOnlySpan<byte> bytes, string stage, out string problem, out bool newer)
    {
        newer = false;
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual(Magic)) return Fail("not a ghost file", out problem);
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version > FormatVersion)
        {
            newer = true;
            return Fail($"format version {version}, newer than this game's {FormatVersion}", out problem);
        }
        if (version < 1) return Fail($"format version {version}", out problem);
        int nameLength = bytes[6];
        if (nameLength > MaxNameLength) return Fail("a stage name too long", out problem);
        int at = HeaderBytes + nameLength;
        if (bytes.Length < at + 6 + 8) return Fail("cut short", out problem);
        var name = bytes.Slice(HeaderBytes, nameLength);
        if (!name.SequenceEqual(Encoding.ASCII.GetBytes(stage))) return Fail("the ghost of another stage", out problem);
        float timeLeft = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 4)..]);
        at += 6;
        if (count > HolePath.MaxSamples) return Fail($"{count} samples, more than {HolePath.MaxSamples}", out problem);
        int length = at + count * SampleBytes + 8;
        if (bytes.Length < length) return Fail("cut short", out problem);
        if (bytes.Length > length) return Fail("bytes past its end", out problem);
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[(length - 8)..]) != Hash(bytes[..(length - 8)])) return Fail("damaged: its hash does not match", out problem);
        if (!float.IsFinite(timeLeft) || timeLeft < 0f || timeLeft > MaxTimeLeft) return Fail("a time left out of range", out problem);
        if (count == 0) return Fail("no samples", out problem);
        var path = new HolePath(count);
        for (int i = 0; i < count; i++, at += SampleBytes)
        {
            int share = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 6)..]);
            if (share > 10000) return Fail("a share past 100%", out problem);
            path.Add(BinaryPrimitives.ReadInt16LittleEndian(bytes[at..]) / 100f,
                BinaryPrimitives.ReadInt16LittleEndian(bytes[(at + 2)..]) / 100f,
                BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 4)..]) / 1000f,
                share / 10000f);
        }
        problem = "";
        return new BestClear(stage, timeLeft, path);
    }

    private static IOException NotRegular(string path, DataFileKind kind) =>
        new(System.IO.Path.GetFileName(path) + (kind == DataFileKind.Link ? " is a symbolic link" : " is not a regular file"));

    private static BestClear? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static int Quantise(float v, int min, int max) => float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v, min, max)) : Math.Clamp(0, min, max);

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037;
        foreach (byte b in bytes)
        {
            hash ^= b;
            hash *= 1099511628211;
        }
        return hash;
    }

    /// <summary>The whole file, or null when it is longer than a ghost file can be (read no further than that).</summary>
    private static byte[]? ReadSmall(string path) => DataFile.ReadAtMost(path, MaxBytes);
}
