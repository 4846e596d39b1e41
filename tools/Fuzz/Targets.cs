using System.Text;
using HoleTown.Game;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Hosting.Recording;
using HoleTown.Engine.Input;
using HoleTown.Engine.Physics;
using HoleTown.Engine.UI;

namespace HoleTown.Fuzz;

/// <summary>What a fuzz target found wrong with an input: the harness lets it escape, so the fuzzer keeps the input.</summary>
public sealed class FuzzFault(string message) : Exception(message);

/// <summary>
/// The save reader as the game starts it: the bytes are the save file, and what comes back is the record in
/// them or a fresh one (with the unreadable file kept beside it as it was). Nothing may escape, and the record
/// must be whole, since the game reads every part of it without a check.
/// </summary>
public sealed class SaveReaderTarget : IDisposable
{
    private readonly string _dir;
    private readonly GameHost _host;

    public SaveReaderTarget(string? scratch = null)
    {
        _dir = Path.Combine(scratch ?? Path.GetTempPath(), "holetown-fuzz-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new GameHost(new HostOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
    }

    public string SavePath => Path.Combine(_dir, SaveData.eSAVENAME);

    public SaveData Run(byte[] bytes)
    {
        _host.MakeCurrent();
        _host.Log.Clear();
        var path = SavePath;
        foreach (var old in Directory.GetFiles(_dir, SaveData.eSAVENAME + SaveData.BadSuffix + "*")) File.Delete(old);
        File.WriteAllBytes(path, bytes);

        var save = SaveData.Create();

        if (save is null) throw new FuzzFault("no record at all");
        if (save.level is null || save.item is null || save._city is null) throw new FuzzFault("a record without its stage, item or town part");
        if (save._city.LevelBuilds is null || save._city.ObjBuilds is null) throw new FuzzFault("a town part without its building flags");
        var kept = Directory.GetFiles(_dir, SaveData.eSAVENAME + SaveData.BadSuffix + "*");
        if (kept.Length > 1) throw new FuzzFault("one unreadable save kept twice");
        if (kept.Length == 1)
        {
            if (!File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(bytes)) throw new FuzzFault("the unreadable save was not kept as it was");
            if (save.Level != 1) throw new FuzzFault("an unreadable save did not give a fresh record");
            if (XmlUtil.Deserialize<SaveData>(path) is null) throw new FuzzFault("no readable fresh save beside the unreadable one");
        }
        else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) throw new FuzzFault("a readable save was rewritten on loading");
        return save;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The content loader over one text, read in turn as a scene, an object template, the tuning data, the ad
/// stand-in's settings, the key and pad bindings, the build list and the physics layers, against the game's
/// real templates and component types. Each reading gives objects or content errors that point into the text
/// (file, a line and column inside it, a message); anything else escaping is a fault.
/// </summary>
public sealed class ContentLoaderTarget : IDisposable
{
    public const string File = "memory/fuzz.yaml";
    private const string Scene = "fuzz";
    private readonly GameHost _host;
    private readonly List<ContentError> _found = new();

    public ContentLoaderTarget(string assets)
    {
        _host = new GameHost(new HostOptions { AssetsPath = assets, DataPath = Path.GetTempPath(), LogToConsole = false, LogToFile = false });
        _host.RegisterComponents(GameAssembly.Assembly);
        _host.RegisterComponents(HoleTown.Platform.PlatformAssembly.Assembly);
        // every template, data asset and scene read once: the loader's caches are full before the first input,
        // so that the same input takes the same path through it every time
        var errors = _host.Validate().Where(e => !e.IsWarning).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("the game's own content has errors: " + errors[0]);
    }

    /// <summary>Content text as the loader reads a file: UTF-8, a byte-order mark honoured.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Reads the text every way; returns the content errors found (all of them located).</summary>
    public List<ContentError> Run(string text)
    {
        _found.Clear();
        _host.MakeCurrent();
        _host.Log.Clear();
        var ctx = _host.Context;
        var store = ctx.Content;
        int lines = LineCount(text);

        Located(lines, () =>
        {
            store.AddSceneText(Scene, text);
            foreach (var root in store.BuildSceneObjects(Scene)) ctx.Destroyer.DestroyNow(root);
        }, Scene);
        Located(lines, () =>
        {
            var reader = new SceneReader(store, File);
            var root = reader.ReadTemplate(text);
            ctx.Destroyer.DestroyNow(root);
            reader.ThrowIfErrors();
        }, File);
        foreach (var type in new[] { typeof(HoleTown.Game.Data), typeof(HoleTown.Platform.AdConfig), typeof(InputBindings) })
            Located(lines, () =>
            {
                var reader = new SceneReader(store, File);
                reader.ReadDataAsset(text, type);
                reader.ThrowIfErrors();
            }, File);
        Located(lines, () => store.ReadBuildList(File, text), File);
        Located(lines, () =>
        {
            var errors = new List<ContentError>();
            PhysicsLayers.Read(store, File, text, errors);
            if (errors.Count > 0) throw new ContentException(errors.ToArray());
        }, File);

        foreach (var l in _host.Log.Entries)
            if (l.Type == LogType.Exception) throw new FuzzFault("logged an exception: " + l.Message);
        return new List<ContentError>(_found);
    }

    private void Located(int lines, Action read, string file)
    {
        try { read(); }
        catch (ContentException e)
        {
            _found.AddRange(e.Errors);
            foreach (var error in e.Errors)
            {
                bool inFile = error.File == file || error.File == $"memory/{file}.yaml" || error.File.StartsWith("assets/", StringComparison.Ordinal);
                if (!inFile || error.Line < 1 || error.Column < 1 || string.IsNullOrWhiteSpace(error.Message)
                    || (error.File.StartsWith("memory/", StringComparison.Ordinal) && error.Line > lines + 1))
                    throw new FuzzFault($"a content error without its place in the text: {error}");
            }
        }
    }

    /// <summary>Lines as YAML counts them: a line ends at \n, \r\n, a lone \r, and the Unicode line and paragraph breaks.</summary>
    public static int LineCount(string text)
    {
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\u0085' or '\u2028' or '\u2029') lines++;
        }
        return lines;
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>
/// The recording reader as --replay meets a file: the bytes are a recording, and what comes back is a checked
/// recording or a <see cref="RecordingException"/> that says why not (one line). A recording it accepts must
/// play back frame by frame to the count it states, and the salvage reading of what a crash left must agree
/// with it; anything else escaping is a fault.
/// </summary>
public static class RecordingReaderTarget
{
    public static string Run(byte[] bytes)
    {
        PlayRecording? whole = null;
        try { whole = PlayRecording.ReadWhole(bytes); }
        catch (RecordingException e) { CheckLine(e); }
        PlayRecording read;
        try { read = PlayRecording.Read(bytes); }
        catch (RecordingException e)
        {
            CheckLine(e);
            return "refused: " + e.Message;
        }
        if (whole is null || whole.FrameCount != read.FrameCount || whole.HasEnd != read.HasEnd)
            throw new FuzzFault("the salvage reading disagrees with the checked one");
        var playback = read.Play();
        int frames = 0;
        while (playback.Next() is { } f)
        {
            frames++;
            if (!double.IsFinite(f.Dt) || f.Dt < 0 || f.ScreenWidth <= 0 || f.ScreenHeight <= 0) throw new FuzzFault("a frame the game cannot take");
        }
        if (frames != read.FrameCount || !playback.Finished) throw new FuzzFault("played " + frames + " frames of " + read.FrameCount);
        return $"{frames} frames, {(read.HasEnd ? "ended" : "no end")}, scene {read.Header.FirstScene}, seed {read.Header.Seed}";
    }

    private static void CheckLine(RecordingException e)
    {
        if (e.Message.Length == 0 || e.Message.Contains('\n')) throw new FuzzFault("a refusal that is not one line");
    }
}
