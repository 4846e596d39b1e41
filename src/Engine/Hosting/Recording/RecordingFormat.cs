using System.Buffers.Binary;
using System.Numerics;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// The recording file: a header (the magic, the format version, then one checked block with the game's
/// version, the seed, the first scene, the screen, the content's fingerprint and the save and settings the play
/// started from), frame blocks of about a second each, and an end block. Every block carries its length and a
/// CRC-32 of its bytes, so a file read back stops at the last whole block and a damaged one is found.
/// Frames are coded against the frame before: a frame that repeats it costs a share of a run count, a changed
/// one a flags byte and what changed (see <see cref="FrameCodec"/>).
/// </summary>
public static class RecordingFormat
{
    /// <summary>"HoleRec" and a byte that stops a text reader.</summary>
    public static ReadOnlySpan<byte> Magic => "HoleRec\u001a"u8;

    public const ushort Version = 1;

    public const byte FramesBlock = 1;
    public const byte EndBlock = 2;

    /// <summary>Kind, frame count, payload length, CRC-32.</summary>
    public const int BlockHeaderSize = 13;

    // bounds a reader checks before it trusts a size
    public const int MaxHeaderBytes = 64 << 20;
    public const int MaxEmbeddedFileBytes = 16 << 20;
    public const int MaxEmbeddedFiles = 4;
    public const int MaxTextBytes = 256;
    public const int MaxBlockBytes = 1 << 20;
    public const int MaxBlockFrames = 1 << 20;
    public const int MaxScreenSide = 1 << 15;
    public const long MaxFileBytes = 1L << 30;

    /// <summary>A frame block is sealed after this many frames (about a second) or when its bytes reach <see cref="BlockSealBytes"/>.</summary>
    public const int BlockFrames = 60;
    public const int BlockSealBytes = 60 << 10;

    /// <summary>How a recorded play ended: the game quit (or a frame limit), or it was closed as a window is.</summary>
    public const byte EndedByQuit = 0;
    public const byte EndedByClosing = 1;

    public const byte SaveFile = 1;
    public const byte SettingsFile = 2;

    private static readonly uint[] CrcTable = MakeCrcTable();

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    internal static void WriteBlockHeader(Span<byte> to, byte kind, int frames, ReadOnlySpan<byte> payload)
    {
        to[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(to[1..], frames);
        BinaryPrimitives.WriteInt32LittleEndian(to[5..], payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(to[9..], Crc32(payload));
    }
}

/// <summary>
/// One frame against the frame before. A flags byte says what changed; a flags byte of 0 is a run: a count of
/// frames that repeat the one before exactly follows. Frame times are kept bit for bit: a whole number of
/// 100 ns ticks (the window's clock) as the change from the last such time, anything else as the double itself.
/// </summary>
internal static class FrameCodec
{
    // flags
    private const int DtMask = 0b11;        // 0 same as before, 1 ticks changed by a zigzag count, 2 the double
    private const int PointerX = 1 << 2;
    private const int PointerY = 1 << 3;
    private const int PressToggled = 1 << 4;
    private const int DevicesToggled = 1 << 5;
    private const int Sticks = 1 << 6;
    private const int Window = 1 << 7;
    // window byte
    private const int ScreenChanged = 1;
    private const int PauseToggled = 2;
    private const int FocusToggled = 4;

    public const double TicksPerSecond = 10_000_000.0;
    public const int PadCodeBase = 128;

    /// <summary>Whether the frame repeats the one before in everything.</summary>
    public static bool Same(FrameInputs a, FrameInputs b)
    {
        if (BitConverter.DoubleToInt64Bits(a.Dt) != BitConverter.DoubleToInt64Bits(b.Dt)) return false;
        if (a.ScreenWidth != b.ScreenWidth || a.ScreenHeight != b.ScreenHeight || a.Paused != b.Paused || a.Focused != b.Focused) return false;
        if (!Bits(a.Pointer, b.Pointer) || a.Pressed != b.Pressed || !Bits(a.LeftStick, b.LeftStick) || !Bits(a.RightStick, b.RightStick)) return false;
        return a.Keys.AsSpan().SequenceEqual(b.Keys) && a.Pad.AsSpan().SequenceEqual(b.Pad);
    }

    /// <summary>Codes <paramref name="now"/> against <paramref name="before"/>; <paramref name="ticks"/> is the last tick count coded.</summary>
    public static int Encode(FrameInputs now, FrameInputs before, ref long ticks, Span<byte> to)
    {
        int at = 1;
        int flags = 0;
        long dtBits = BitConverter.DoubleToInt64Bits(now.Dt);
        if (dtBits != BitConverter.DoubleToInt64Bits(before.Dt))
        {
            double scaled = Math.Round(now.Dt * TicksPerSecond);
            long t = scaled is >= 0 and < 1e15 ? (long)scaled : -1;
            if (t >= 0 && BitConverter.DoubleToInt64Bits(t / TicksPerSecond) == dtBits)
            {
                flags |= 1;
                at += WriteVarint(to[at..], Zig(t - ticks));
                ticks = t;
            }
            else
            {
                flags |= 2;
                BinaryPrimitives.WriteInt64LittleEndian(to[at..], dtBits);
                at += 8;
            }
        }
        if (!Bits(now.Pointer.X, before.Pointer.X)) { flags |= PointerX; at += WriteFloat(to[at..], now.Pointer.X); }
        if (!Bits(now.Pointer.Y, before.Pointer.Y)) { flags |= PointerY; at += WriteFloat(to[at..], now.Pointer.Y); }
        if (now.Pressed != before.Pressed) flags |= PressToggled;
        int toggles = 0;
        for (int i = 0; i < now.Keys.Length; i++) if (now.Keys[i] != before.Keys[i]) toggles++;
        for (int i = 0; i < now.Pad.Length; i++) if (now.Pad[i] != before.Pad[i]) toggles++;
        if (toggles > 0)
        {
            flags |= DevicesToggled;
            to[at++] = (byte)toggles;
            for (int i = 0; i < now.Keys.Length; i++) if (now.Keys[i] != before.Keys[i]) to[at++] = (byte)i;
            for (int i = 0; i < now.Pad.Length; i++) if (now.Pad[i] != before.Pad[i]) to[at++] = (byte)(PadCodeBase + i);
        }
        if (!Bits(now.LeftStick, before.LeftStick) || !Bits(now.RightStick, before.RightStick))
        {
            flags |= Sticks;
            at += WriteFloat(to[at..], now.LeftStick.X);
            at += WriteFloat(to[at..], now.LeftStick.Y);
            at += WriteFloat(to[at..], now.RightStick.X);
            at += WriteFloat(to[at..], now.RightStick.Y);
        }
        int window = 0;
        int windowAt = at;
        if (now.ScreenWidth != before.ScreenWidth || now.ScreenHeight != before.ScreenHeight || now.Paused != before.Paused || now.Focused != before.Focused)
        {
            flags |= Window;
            at++;
            if (now.ScreenWidth != before.ScreenWidth || now.ScreenHeight != before.ScreenHeight)
            {
                window |= ScreenChanged;
                at += WriteVarint(to[at..], (ulong)now.ScreenWidth);
                at += WriteVarint(to[at..], (ulong)now.ScreenHeight);
            }
            if (now.Paused != before.Paused) window |= PauseToggled;
            if (now.Focused != before.Focused) window |= FocusToggled;
            to[windowAt] = (byte)window;
        }
        to[0] = (byte)flags;
        return at;
    }

    /// <summary>A run of <paramref name="count"/> frames that repeat the one before.</summary>
    public static int EncodeRun(int count, Span<byte> to)
    {
        to[0] = 0;
        return 1 + WriteVarint(to[1..], (ulong)count);
    }

    /// <summary>The most bytes one frame can take.</summary>
    public static int MaxFrameBytes => 1 + 10 + 8 + 1 + 1 + 255 + 16 + 1 + 20;

    /// <summary>
    /// Reads the next frame record at <paramref name="at"/> into <paramref name="frame"/> (which holds the frame
    /// before); a run gives its length in <paramref name="run"/> (the frame stays as it is), else 1.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> from, ref int at, FrameInputs frame, ref long ticks, out int run)
    {
        int flags = ReadByte(from, ref at);
        if (flags == 0)
        {
            ulong n = ReadVarint(from, ref at);
            if (n == 0 || n > RecordingFormat.MaxBlockFrames) throw new RecordingException("a run of " + n + " frames");
            run = (int)n;
            return;
        }
        run = 1;
        switch (flags & DtMask)
        {
            case 1:
                long t = ticks + Unzig(ReadVarint(from, ref at));
                if (t < 0 || t > 3600 * (long)TicksPerSecond) throw new RecordingException("a frame time out of range");
                ticks = t;
                frame.Dt = t / TicksPerSecond;
                break;
            case 2:
                if (from.Length - at < 8) throw Short();
                double dt = BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(from[at..]));
                at += 8;
                if (!(dt >= 0 && dt <= 3600)) throw new RecordingException("a frame time out of range");
                frame.Dt = dt;
                break;
            case 3:
                throw new RecordingException("an unknown kind of frame time");
        }
        if ((flags & PointerX) != 0) frame.Pointer.X = ReadFloat(from, ref at);
        if ((flags & PointerY) != 0) frame.Pointer.Y = ReadFloat(from, ref at);
        if ((flags & PressToggled) != 0) frame.Pressed = !frame.Pressed;
        if ((flags & DevicesToggled) != 0)
        {
            int n = ReadByte(from, ref at);
            for (int i = 0; i < n; i++)
            {
                int code = ReadByte(from, ref at);
                if (code < frame.Keys.Length) frame.Keys[code] = !frame.Keys[code];
                else if (code >= PadCodeBase && code - PadCodeBase < frame.Pad.Length) frame.Pad[code - PadCodeBase] = !frame.Pad[code - PadCodeBase];
                else throw new RecordingException("an unknown key or button " + code);
            }
        }
        if ((flags & Sticks) != 0)
        {
            frame.LeftStick = new Vector2(ReadFloat(from, ref at), ReadFloat(from, ref at));
            frame.RightStick = new Vector2(ReadFloat(from, ref at), ReadFloat(from, ref at));
        }
        if ((flags & Window) != 0)
        {
            int w = ReadByte(from, ref at);
            if ((w & ~(ScreenChanged | PauseToggled | FocusToggled)) != 0) throw new RecordingException("unknown window flags");
            if ((w & ScreenChanged) != 0)
            {
                frame.ScreenWidth = ReadSide(from, ref at);
                frame.ScreenHeight = ReadSide(from, ref at);
            }
            if ((w & PauseToggled) != 0) frame.Paused = !frame.Paused;
            if ((w & FocusToggled) != 0) frame.Focused = !frame.Focused;
        }
    }

    internal static int ReadSide(ReadOnlySpan<byte> from, ref int at)
    {
        ulong v = ReadVarint(from, ref at);
        if (v == 0 || v > RecordingFormat.MaxScreenSide) throw new RecordingException("a screen side of " + v + " pixels");
        return (int)v;
    }

    private static bool Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Bits(Vector2 a, Vector2 b) => Bits(a.X, b.X) && Bits(a.Y, b.Y);

    private static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long Unzig(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    private static int WriteFloat(Span<byte> to, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(to, v);
        return 4;
    }

    internal static int WriteVarint(Span<byte> to, ulong v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            to[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        to[n++] = (byte)v;
        return n;
    }

    private static int ReadByte(ReadOnlySpan<byte> from, ref int at)
    {
        if (at >= from.Length) throw Short();
        return from[at++];
    }

    private static float ReadFloat(ReadOnlySpan<byte> from, ref int at)
    {
        if (from.Length - at < 4) throw Short();
        float v = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
        at += 4;
        if (!float.IsFinite(v)) throw new RecordingException("a pointer or stick place that is not a number");
        return v;
    }

    internal static ulong ReadVarint(ReadOnlySpan<byte> from, ref int at)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= from.Length) throw Short();
            byte b = from[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new RecordingException("a number longer than ten bytes");
    }

    private static RecordingException Short() => new("a frame that runs past the end of its block");
}

/// <summary>A recording that cannot be played: its message says why, in a few words, for one line of output.</summary>
public sealed class RecordingException(string message) : Exception(message);
