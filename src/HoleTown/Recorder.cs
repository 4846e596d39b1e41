using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Hosting.Recording;

namespace HoleTown;

/// <summary>
/// The recording of one run of the game: to the file of --record, or to the data folder's replays/ (the latest
/// runs and each stage's best clear kept, the rest pruned). A recording that cannot be written never stops the
/// play, except when --record asked for that file.
/// </summary>
internal sealed class Recorder : IDisposable
{
    private readonly RecordingWriter _writer;
    private readonly string _path;
    private readonly ReplayShelf _shelf;
    private readonly bool _onShelf;

    private Recorder(RecordingWriter writer, string path, ReplayShelf shelf, bool onShelf)
    {
        _writer = writer;
        _path = path;
        _shelf = shelf;
        _onShelf = onShelf;
    }

    public static Recorder? Start(string? file, GameHost host, RecordingHeader header)
    {
        var shelf = new ReplayShelf(Application.persistentDataPath);
        string path = file ?? shelf.Folder;
        try
        {
            path = file is not null ? Path.GetFullPath(file) : shelf.NextPlayPath();
            var writer = RecordingWriter.Create(path, header);
            host.Record(writer);
            Debug.Log("recording: " + path);
            return new Recorder(writer, path, shelf, file is null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (file is not null) Console.Error.WriteLine($"HoleTown: --record: cannot write {path}: {e.Message}");
            else Debug.LogWarning($"recording: cannot write {path} ({e.Message}); this run is not recorded");
            return null;
        }
    }

    /// <summary>The play ended: the end mark, then the kept bests and the pruning of the oldest runs.</summary>
    public void Finish(GameHost host)
    {
        _writer.Finish(host.EndedByClosing);
        try
        {
            foreach (var stage in _shelf.KeepBests(_path, host.GetSystem<ReplayMarks>()))
                Debug.Log($"recording: kept as the best clear of {stage}");
            if (_onShelf) _shelf.Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"recording: cannot keep the replays in {_shelf.Folder} ({e.Message})");
        }
    }

    public void Dispose() => _writer.Dispose();
}
