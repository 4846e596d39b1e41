using System.Buffers.Binary;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// A recording read from its bytes and checked through: the header, every frame block (length, checksum, and
/// each frame decoded) and the end. <see cref="Read(byte[])"/> refuses a cut, damaged or newer file with a
/// <see cref="RecordingException"/>; <see cref="ReadWhole(byte[])"/> takes what a play that stopped without its
/// end left: every whole block up to the first that is cut or damaged.
/// </summary>
public sealed class PlayRecording
{
    private readonly byte[] _bytes;
    private readonly List<(int at, int length, int frames)> _blocks = new();

    private PlayRecording(byte[] bytes, RecordingHeader header)
    {
        _bytes = bytes;
        Header = header;
    }

    public RecordingHeader Header { get; }

    /// <summary>Frames recorded.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Whether the file has its end block (a play that stopped without one still plays up to its last whole block).</summary>
    public bool HasEnd { get; private set; }

    /// <summary>With <see cref="HasEnd"/>: whether the play ended by being closed (the window, a signal) rather than the game quitting or a frame limit.</summary>
    public bool EndedByClosing { get; private set; }

    /// <summary>Reads a recording file, refusing one that is too big to be a recording before reading it.</summary>
    public static PlayRecording ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > RecordingFormat.MaxFileBytes) throw new RecordingException($"{file.Length} bytes is more than a recording can be");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException("cannot read it (" + e.Message + ")");
        }
        return Read(bytes);
    }

    public static PlayRecording Read(byte[] bytes) => Parse(bytes, whole: false);

    public static PlayRecording ReadWhole(byte[] bytes) => Parse(bytes, whole: true);

    private static PlayRecording Parse(byte[] bytes, bool whole)
    {
        var header = RecordingHeader.Decode(bytes, out int at);
        var r = new PlayRecording(bytes, header);
        var frame = new FrameInputs();
        long ticks = 0;
        while (at < bytes.Length)
        {
            var span = bytes.AsSpan();
            if (bytes.Length - at < RecordingFormat.BlockHeaderSize)
            {
                if (whole) break;
                throw new RecordingException($"cut: it ends inside a block, after {r.FrameCount} whole frames");
            }
            byte kind = span[at];
            int frames = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 1)..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(span[(at + 5)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 9)..]);
            if (r.HasEnd) throw new RecordingException("damaged: more after its end");
            if (length < 0 || length > RecordingFormat.MaxBlockBytes || frames < 0 || frames > RecordingFormat.MaxBlockFrames)
            {
                if (whole) break;
                throw new RecordingException($"damaged: a block that does not read as one, after {r.FrameCount} frames");
            }
            int body = at + RecordingFormat.BlockHeaderSize;
            if (bytes.Length - body < length)
            {
                if (whole) break;
                throw new RecordingException($"cut: it ends inside a block, after {r.FrameCount} whole frames");
            }
            var payload = span.Slice(body, length);
            if (RecordingFormat.Crc32(payload) != crc)
            {
                if (whole) break;
                throw new RecordingException($"damaged: a block does not match its checksum, after {r.FrameCount} frames");
            }
            if (kind == RecordingFormat.FramesBlock)
            {
                var keptFrame = new FrameInputs();
                frame.CopyTo(keptFrame);
                long keptTicks = ticks;
                try { CheckFrames(payload, frames, frame, ref ticks); }
                catch (RecordingException e)
                {
                    if (whole)
                    {
                        keptFrame.CopyTo(frame);
                        ticks = keptTicks;
                        break;
                    }
                    throw new RecordingException($"damaged: {e.Message}, after {r.FrameCount} frames");
                }
                if ((long)r.FrameCount + frames > int.MaxValue) throw new RecordingException("damaged: more frames than a play can have");
                r._blocks.Add((body, length, frames));
                r.FrameCount += frames;
            }
            else if (kind == RecordingFormat.EndBlock)
            {
                if (length != 5 || frames != 0 || payload[0] > RecordingFormat.EndedByClosing
                    || BinaryPrimitives.ReadInt32LittleEndian(payload[1..]) != r.FrameCount)
                {
                    if (whole) break;
                    throw new RecordingException("damaged: its end does not match its frames");
                }
                r.HasEnd = true;
                r.EndedByClosing = payload[0] == RecordingFormat.EndedByClosing;
            }
            else
            {
                if (whole) break;
                throw new RecordingException($"damaged: a block of unknown kind {kind}, after {r.FrameCount} frames");
            }
            at = body + length;
        }
        return r;
    }

    private static void CheckFrames(ReadOnlySpan<byte> payload, int frames, FrameInputs frame, ref long ticks)
    {
        int p = 0, count = 0;
        while (p < payload.Length)
        {
            FrameCodec.Decode(payload, ref p, frame, ref ticks, out int run);
            count += run;
            if (count > frames) throw new RecordingException("a block with more frames than it says");
        }
        if (count != frames) throw new RecordingException("a block with fewer frames than it says");
    }

    /// <summary>A reader of the frames from the first, one at a time.</summary>
    public Playback Play() => new(this);

    /// <summary>The frames in order, each handed over in the one <see cref="FrameInputs"/> the playback reuses.</summary>
    public sealed class Playback
    {
        private readonly PlayRecording _r;
        private readonly FrameInputs _frame = new();
        private int _block, _at, _end, _runLeft;
        private long _ticks;

        internal Playback(PlayRecording r)
        {
            _r = r;
            _at = _end = 0;
            _block = -1;
        }

        public PlayRecording Recording => _r;

        /// <summary>Frames handed over so far.</summary>
        public int Played { get; private set; }

        public bool Finished => Played >= _r.FrameCount;

        /// <summary>The next frame, or null after the last.</summary>
        public FrameInputs? Next()
        {
            if (Finished) return null;
            if (_runLeft > 0)
            {
                _runLeft--;
                Played++;
                return _frame;
            }
            while (_at >= _end)
            {
                _block++;
                (_at, int length, _) = _r._blocks[_block];
                _end = _at + length;
            }
            var span = _r._bytes.AsSpan(0, _end);
            FrameCodec.Decode(span, ref _at, _frame, ref _ticks, out int run);
            _runLeft = run - 1;
            Played++;
            return _frame;
        }
    }
}
