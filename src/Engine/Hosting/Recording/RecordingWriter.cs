using System.Buffers.Binary;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// Writes a recording as the play goes: the header at once, then a block of frames about every second, handed
/// to a writer thread of its own so that a frame never waits for the disk. A play that stops without
/// <see cref="Finish"/> (a crash, a kill) leaves every block written so far, and they read back.
/// Once a play runs, adding a frame allocates nothing: the block buffers are made at the start and reused.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private const int Buffers = 6;
    private const int BufferBytes = RecordingFormat.BlockHeaderSize + RecordingFormat.BlockSealBytes + 1024;

    private readonly Stream _stream;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly Stack<byte[]> _free = new(Buffers);
    private readonly Queue<(byte[] buffer, int length)> _full = new(Buffers);
    private readonly FrameInputs _before = new();
    private byte[] _block;
    private int _length = RecordingFormat.BlockHeaderSize;   // the block header is filled in when it is sealed
    private int _blockFrames;
    private int _run;
    private long _ticks;
    private bool _finishing, _finished;
    private int _writing;   // blocks handed over and not written yet
    private volatile string? _failure;

    public RecordingWriter(Stream stream, RecordingHeader header)
    {
        _stream = stream;
        var head = header.Encode();
        _stream.Write(head);
        _stream.Flush();
        BytesWritten = head.Length;
        for (int i = 0; i < Buffers; i++) _free.Push(new byte[BufferBytes]);
        _block = _free.Pop();
        _thread = new Thread(WriteBlocks) { IsBackground = true, Name = "recording writer" };
        _thread.Start();
    }

    /// <summary>Makes (or overwrites) <paramref name="path"/> and writes the header to it.</summary>
    public static RecordingWriter Create(string path, RecordingHeader header)
    {
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        try { return new RecordingWriter(file, header); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Bytes the writer thread has written so far (the header included).</summary>
    public long BytesWritten { get; private set; }

    /// <summary>Why writing stopped (a full disk, a file taken away), or null while it goes on.</summary>
    public string? Failure => _failure;

    /// <summary>Adds one frame. PERF: no allocation; a full block goes to the writer thread.</summary>
    public void Add(FrameInputs frame)
    {
        if (_finished) return;
        Frames++;
        if (FrameCodec.Same(frame, _before)) _run++;
        else
        {
            FlushRun();
            _length += FrameCodec.Encode(frame, _before, ref _ticks, _block.AsSpan(_length));
            frame.CopyTo(_before);
        }
        _blockFrames++;
        // a block of a second goes when a buffer is free to take the next; while the writer is behind (a slow
        // disk) the block grows, up to its bytes
        if ((_blockFrames >= RecordingFormat.BlockFrames && FreeBuffer()) || _length >= RecordingFormat.BlockSealBytes) Seal();
    }

    private bool FreeBuffer()
    {
        lock (_gate) return _free.Count > 0;
    }

    /// <summary>Hands the frames so far to the writer thread and waits until they are on the disk (for a copy of the file).</summary>
    public void Flush()
    {
        if (_finished) return;
        Seal();
        lock (_gate)
        {
            while (_writing > 0 && _failure is null) Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes the last frames and the end mark, and lets the file go.</summary>
    public void Finish(bool closing)
    {
        if (_finished) return;
        Seal();
        var end = new byte[RecordingFormat.BlockHeaderSize + 5];
        end[RecordingFormat.BlockHeaderSize] = closing ? RecordingFormat.EndedByClosing : RecordingFormat.EndedByQuit;
        BinaryPrimitives.WriteInt32LittleEndian(end.AsSpan(RecordingFormat.BlockHeaderSize + 1), Frames);
        RecordingFormat.WriteBlockHeader(end, RecordingFormat.EndBlock, 0, end.AsSpan(RecordingFormat.BlockHeaderSize));
        Hand(end, end.Length);
        StopWriting();
    }

    /// <summary>Without <see cref="Finish"/>: the blocks so far are written, the file is let go without its end mark.</summary>
    public void Dispose()
    {
        if (_finished) return;
        Seal();
        StopWriting();
    }

    /// <summary>Lets the writer thread write what it was handed and end, then lets the file go.</summary>
    private void StopWriting()
    {
        lock (_gate)
        {
            _finishing = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _finished = true;
        _stream.Dispose();
    }

    private void FlushRun()
    {
        if (_run == 0) return;
        _length += FrameCodec.EncodeRun(_run, _block.AsSpan(_length));
        _run = 0;
    }

    private void Seal()
    {
        FlushRun();
        if (_blockFrames == 0) return;
        int payload = _length - RecordingFormat.BlockHeaderSize;
        RecordingFormat.WriteBlockHeader(_block, RecordingFormat.FramesBlock, _blockFrames, _block.AsSpan(RecordingFormat.BlockHeaderSize, payload));
        Hand(_block, _length);
        byte[]? next;
        lock (_gate) _free.TryPop(out next);
        // the writer is behind (a slow disk): a new buffer rather than a wait
        _block = next ?? new byte[BufferBytes];
        _length = RecordingFormat.BlockHeaderSize;
        _blockFrames = 0;
    }

    private void Hand(byte[] buffer, int length)
    {
        lock (_gate)
        {
            _full.Enqueue((buffer, length));
            _writing++;
            Monitor.PulseAll(_gate);
        }
    }

    private void WriteBlocks()
    {
        while (true)
        {
            byte[] buffer;
            int length;
            lock (_gate)
            {
                while (_full.Count == 0 && !_finishing) Monitor.Wait(_gate);
                if (_full.Count == 0) return;
                (buffer, length) = _full.Dequeue();
            }
            if (_failure is null)
            {
                try
                {
                    _stream.Write(buffer, 0, length);
                    _stream.Flush();
                    BytesWritten += length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    _failure = e.Message;
                }
            }
            lock (_gate)
            {
                _writing--;
                if (buffer.Length == BufferBytes && _free.Count < Buffers) _free.Push(buffer);
                Monitor.PulseAll(_gate);
            }
        }
    }
}
