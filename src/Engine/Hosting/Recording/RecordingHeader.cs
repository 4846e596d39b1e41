/*
 * Turns the start state of a play into the checked block that opens a recording, and back again.
 * Encode builds the body in memory first, because its length and CRC-32 stand ahead of it, after
 * the magic and the version. Decode tests those parts in file order, then walks the body with one
 * offset that the Read helpers check against the bytes left and move on. The body carries no field
 * names, so the write order in Encode and the read order in Decode must change together.
 * RecordingWriter puts Encode's bytes in the stream before it starts its thread.
 */
using System.Buffers.Binary;
using System.Text;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>What a play started from: the game, the seed, the first scene, the screen, the content and the data folder's files.</summary>
public sealed class RecordingHeader
{
    public string GameVersion = "";
    public int Seed = 1;
    /// <summary>
    /// Must be set before Encode: Decode refuses an empty scene, and text with control characters.
    /// </summary>
    public string FirstScene = "";
    /// <summary>
    /// Stored as two bytes each; Decode accepts 1 to 32768.
    /// </summary>
    public int ScreenWidth = 540, ScreenHeight = 960;

    /// <summary>SHA-256 of the content that steers play (see <see cref="ContentFingerprint"/>).</summary>
    public byte[] Fingerprint = new byte[32];

    /// <summary>The save file's bytes as the play started, or null when there was none.</summary>
    public byte[]? Save;

    /// <summary>The settings file's bytes as the play started, or null when there was none.</summary>
    public byte[]? Settings;

    internal byte[] Encode()
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            WriteText(w, GameVersion);
            w.Write(Seed);
            WriteText(w, FirstScene);
            w.Write((ushort)ScreenWidth);
            w.Write((ushort)ScreenHeight);
            w.Write(Fingerprint);
            // An empty array still counts as a file, so it reads back as empty and not as null.
            byte count = (byte)((Save is null ? 0 : 1) + (Settings is null ? 0 : 1));
            w.Write(count);
            if (Save is not null) WriteFile(w, RecordingFormat.SaveFile, Save);
            if (Settings is not null) WriteFile(w, RecordingFormat.SettingsFile, Settings);
        }
        var body = payload.ToArray();
        // The magic takes 8 bytes, so the version sits at 8, the length at 10, the CRC at 14 and
        // the body at 18; a body of 100 bytes gives 118 in all.
        var all = new byte[RecordingFormat.Magic.Length + 2 + 8 + body.Length];
        RecordingFormat.Magic.CopyTo(all);
        int at = RecordingFormat.Magic.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(all.AsSpan(at), RecordingFormat.Version);
        BinaryPrimitives.WriteInt32LittleEndian(all.AsSpan(at + 2), body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(at + 6), RecordingFormat.Crc32(body));
        body.CopyTo(all, at + 10);
        return all;
    }

    /// <summary>Reads the header at the start of <paramref name="bytes"/>; <paramref name="end"/> is where the blocks begin.</summary>
    internal static RecordingHeader Decode(ReadOnlySpan<byte> bytes, out int end)
    {
        var magic = RecordingFormat.Magic;
        if (bytes.Length < magic.Length || !bytes[..magic.Length].SequenceEqual(magic)) throw new RecordingException("not a recording of this game (no recording mark at its start)");
        int at = magic.Length;
        if (bytes.Length < at + 10) throw new RecordingException("cut: it ends inside its header");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
        // Tested before the length and the checksum, so a file of a later format is reported as
        // newer and not as damaged.
        if (version > RecordingFormat.Version) throw new RecordingException($"made by a newer game (recording format {version}; this game reads up to {RecordingFormat.Version})");
        if (version == 0) throw new RecordingException("damaged: format version 0");
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 2)..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 6)..]);
        at += 10;
        // A negative length would pass the next test and fail only in Slice, so it is refused
        // here.
        if (length < 0 || length > RecordingFormat.MaxHeaderBytes) throw new RecordingException("damaged: a header of " + length + " bytes");
        if (bytes.Length - at < length) throw new RecordingException("cut: it ends inside its header");
        var body = bytes.Slice(at, length);
        if (RecordingFormat.Crc32(body) != crc) throw new RecordingException("damaged: its header does not match its checksum");
        // Counted from the start of the file, while p below counts from the start of the body.
        end = at + length;

        int p = 0;
        // Initializers run in the order written and each read moves p, so these lines must keep
        // the order of the file.
        var h = new RecordingHeader
        {
            GameVersion = ReadText(body, ref p),
            Seed = ReadInt(body, ref p),
            FirstScene = ReadText(body, ref p),
            ScreenWidth = ReadSide(body, ref p),
            ScreenHeight = ReadSide(body, ref p),
        };
        if (body.Length - p < 32) throw Bad();
        h.Fingerprint = body.Slice(p, 32).ToArray();
        p += 32;
        int files = ReadByteAt(body, ref p);
        // Refuses a large count early; with two kinds, each accepted once, a third entry fails in
        // the switch anyway.
        if (files > RecordingFormat.MaxEmbeddedFiles) throw Bad();
        for (int i = 0; i < files; i++)
        {
            int kind = ReadByteAt(body, ref p);
            int size = ReadInt(body, ref p);
            // Checked before ToArray, so a wrong size allocates nothing.
            if (size < 0 || size > RecordingFormat.MaxEmbeddedFileBytes || body.Length - p < size) throw Bad();
            var data = body.Slice(p, size).ToArray();
            p += size;
            switch (kind)
            {
                // The guard sends a second file of the same kind to default.
                case RecordingFormat.SaveFile when h.Save is null: h.Save = data; break;
                case RecordingFormat.SettingsFile when h.Settings is null: h.Settings = data; break;
                default: throw Bad();
            }
        }
        // Bytes left over are refused, so a field added at the end needs a new format version.
        if (p != body.Length) throw Bad();
        if (h.FirstScene.Length == 0) throw Bad();
        return h;
    }

    private static void WriteText(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > RecordingFormat.MaxTextBytes) b = b[..RecordingFormat.MaxTextBytes];
        // Counts UTF-8 bytes, not characters: "é" is stored as 2, then its two bytes.
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    private static void WriteFile(BinaryWriter w, byte kind, byte[] data)
    {
        w.Write(kind);
        w.Write(data.Length);
        w.Write(data);
    }

    private static string ReadText(ReadOnlySpan<byte> body, ref int p)
    {
        if (body.Length - p < 2) throw Bad();
        int n = BinaryPrimitives.ReadUInt16LittleEndian(body[p..]);
        p += 2;
        if (n > RecordingFormat.MaxTextBytes || body.Length - p < n) throw Bad();
        string s;
        // The strict decoder throws on malformed bytes, where Encoding.UTF8 would put in
        // replacement characters.
        try { s = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body.Slice(p, n)); }
        catch (DecoderFallbackException) { throw Bad(); }
        p += n;
        foreach (var c in s) if (char.IsControl(c)) throw Bad();
        return s;
    }

    private static int ReadInt(ReadOnlySpan<byte> body, ref int p)
    {
        if (body.Length - p < 4) throw Bad();
        int v = BinaryPrimitives.ReadInt32LittleEndian(body[p..]);
        p += 4;
        return v;
    }

    /// <summary>
    /// Two fixed bytes, unlike the varint in FrameCodec.ReadSide, but the same range.
    /// </summary>
    private static int ReadSide(ReadOnlySpan<byte> body, ref int p)
    {
        if (body.Length - p < 2) throw Bad();
        int v = BinaryPrimitives.ReadUInt16LittleEndian(body[p..]);
        p += 2;
        if (v == 0 || v > RecordingFormat.MaxScreenSide) throw Bad();
        return v;
    }

    private static int ReadByteAt(ReadOnlySpan<byte> body, ref int p)
    {
        if (p >= body.Length) throw Bad();
        return body[p++];
    }

    private static RecordingException Bad() => new("damaged: its header does not read as one");
}
