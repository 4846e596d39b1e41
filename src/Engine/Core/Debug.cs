using System.Text;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Core;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogType Type, string Message, int Frame);

/// <summary>Receives every log line.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Every line goes to every sink: "Player.log" in the persistent data folder, the in-memory
/// sink that tests read, and standard error (only the warnings and errors, unless the host is verbose).
/// </summary>
public static class Debug
{
    public static void Log(object? message) => EngineContext.Current.Log.Write(LogType.Log, message);
    public static void LogWarning(object? message) => EngineContext.Current.Log.Write(LogType.Warning, message);
    public static void LogError(object? message) => EngineContext.Current.Log.Write(LogType.Error, message);

    public static void LogException(Exception e) => EngineContext.Current.Log.Write(LogType.Exception, e.ToString());
}

internal sealed class LogHub
{
    private readonly List<ILogSink> _sinks = new();

    public void Add(ILogSink sink) => _sinks.Add(sink);

    public void Write(LogType type, object? message)
    {
        var text = message switch
        {
            null => "Null",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "",
        };
        var entry = new LogEntry(type, text, EngineContext.Current.Time.FrameCount);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(entry); }
            catch (IOException) { /* a full disk must not take the game down with it */ }
        }
    }
}

/// <summary>Keeps the lines in memory, for tests: every one, or the most recent ones when a limit is given.</summary>
public sealed class MemoryLogSink(int? keep = null) : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry)
    {
        // the older half goes at once, so that a long run does not move the list with every line
        if (keep is { } k && _entries.Count >= k) _entries.RemoveRange(0, Math.Max(1, k / 2));
        _entries.Add(entry);
    }

    public bool Contains(string text) => _entries.Exists(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _entries.FindAll(e => e.Message.Contains(text, StringComparison.Ordinal)).Count;

    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Type is LogType.Error or LogType.Exception);

    public int IndexOf(string text) => _entries.FindIndex(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    public override string ToString() => string.Join("\n", _entries.Select(e => $"[{e.Type}] {e.Message}"));
}

/// <summary>
/// Writes warnings and errors with a prefix and plain lines as they are, to standard error; a
/// <paramref name="quiet"/> one leaves the plain lines out.
/// </summary>
public sealed class ConsoleLogSink(bool quiet = false) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (quiet && entry.Type == LogType.Log) return;
        var prefix = entry.Type switch { LogType.Warning => "warning: ", LogType.Error => "error: ", LogType.Exception => "exception: ", _ => "" };
        Console.Error.WriteLine(prefix + entry.Message);
    }
}

/// <summary>
/// Appends every line to a file (Player.log), flushing each line so that a crash keeps the tail. When the file
/// cannot be opened or a write fails (a read-only or full folder), it says so once on standard error and writes
/// no more; the game and the other sinks go on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string PreviousName = "Player-prev.log";

    private readonly string _path;
    private StreamWriter? _writer;

    /// <summary>A sink writing to a stream that is already open (its path only names it in the warning).</summary>
    public FileLogSink(Stream stream, string path)
    {
        _path = path;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>
    /// Starts the log of a run: the last run's log is renamed to Player-prev.log (renamed, never copied, so its
    /// size costs nothing), then a new file is written. Only a regular file is taken for the last log; a link,
    /// directory, FIFO or device at the log's name is left alone and this run writes no log file.
    /// </summary>
    public FileLogSink(string path)
    {
        _path = path;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var kind = DataFile.KindAt(path);
            if (kind == DataFileKind.Regular)
            {
                try { File.Move(path, Path.Combine(dir ?? ".", PreviousName), overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"warning: cannot keep the last log as {PreviousName}: {e.Message}; it is replaced");
                }
            }
            else if (kind != DataFileKind.Missing) throw DataFile.NotRegular(path, kind);
            DataFile.CreateNew(path).Dispose();
            // appending, so that a line added by a game turned away from this folder is not written over
            _writer = new StreamWriter(DataFile.OpenAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
        }
    }

    /// <summary>Adds one line to the end of a log file that another run is writing, without starting a new log; failures are dropped.</summary>
    public static void AppendLine(string path, in LogEntry entry)
    {
        try
        {
            using var stream = DataFile.OpenAppend(path);
            stream.Write(new UTF8Encoding(false).GetBytes(Prefix(entry.Type) + entry.Message + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        try { _writer.WriteLine(Prefix(entry.Type) + entry.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file {_path}: {e.Message}; it stops here");
            var writer = _writer;
            _writer = null;
            try { writer.Dispose(); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { /* the unwritten tail cannot be flushed either */ }
        }
    }

    private static string Prefix(LogType type) => type switch { LogType.Warning => "Warning: ", LogType.Error => "Error: ", LogType.Exception => "Exception: ", _ => "" };

    public void Dispose()
    {
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _writer = null;
    }
}
