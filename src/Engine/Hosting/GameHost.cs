using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting.Recording;
using HoleTown.Engine.Input;
using Debug = HoleTown.Engine.Core.Debug;

namespace HoleTown.Engine.Hosting;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>The content folder; default: assets/ next to the executable.</summary>
    public string? AssetsPath { get; set; }

    /// <summary>The persistent data folder (save file, Player.log); default: the per-user data folder.</summary>
    public string? DataPath { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>Seconds per frame when there is no window (headless runs and tests).</summary>
    public double FrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>Write the log's warnings and errors to standard error too.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>With <see cref="LogToConsole"/>: every line of the log on standard error, the plain ones too.</summary>
    public bool VerboseConsole { get; set; }

    /// <summary>
    /// The game's version (<see cref="Application.version"/>); when given, the log's first line names it
    /// ("HoleTown VERSION"), so that Player.log says which build wrote it.
    /// </summary>
    public string? Version { get; set; }

    /// <summary>How many of the latest log lines <see cref="GameHost.Log"/> keeps in memory; null keeps every one (tests read them).</summary>
    public int? LogLinesKept { get; set; }

    /// <summary>Write Player.log in the data folder.</summary>
    public bool LogToFile { get; set; } = true;

    /// <summary>
    /// Hold the data folder for this host alone (the game's own run): a second host on the same folder, in this
    /// process or another, is refused with <see cref="DataFolderInUseException"/>, and a folder that cannot hold
    /// the game's files (no folder, not reachable, not writable) with <see cref="DataFolderUnusableException"/>
    /// before anything is written. Tests and tools that each use a folder of their own leave it off.
    /// </summary>
    public bool LockDataFolder { get; set; }

    /// <summary>
    /// After a frame that loaded a scene, collect what the load left behind and settle what it made (a long frame
    /// already): the first collection in play then has little to move (15–28 ms on the stress scene otherwise).
    /// The game's own run turns it on; tests, which load scenes by the hundred side by side, leave it off.
    /// </summary>
    public bool CollectAfterSceneLoad { get; set; }

    /// <summary>Assemblies whose components content files may name (the engine's are always known).</summary>
    public List<Assembly> ComponentAssemblies { get; } = new();

    /// <summary>The logical screen of a headless run, in pixels.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
}

/// <summary>What a window backend gives the frame loop. Without one the host runs headless.</summary>
public interface IHostBackend : IDisposable
{
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Waits for the frame's turn (frame-rate cap) and returns the real seconds since the last frame.</summary>
    double BeginFrame(int targetFrameRate);

    /// <summary>The logical screen size in pixels.</summary>
    (int width, int height) ScreenSize { get; }

    /// <summary>This frame's pointer (the mouse or a touch): position in logical pixels (origin lower-left), button held.</summary>
    (Vector2 position, bool pressed) ReadPointer();

    /// <summary>Whether the window is in the background (minimised or unfocused).</summary>
    bool Paused { get; }

    /// <summary>Draws the world and the user interface.</summary>
    void Render();

    /// <summary>Ends the frame (presents it).</summary>
    void EndFrame();
}

/// <summary>
/// Runs the frame loop. Headless, every frame advances by a fixed time and the pointer is the scripted one,
/// so tests step the game frame by frame; with a backend, time is real and the pointer is the mouse.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly HostOptions _options;
    private readonly FileLogSink? _fileLog;
    private readonly DataFolderLock? _folderLock;
    private IHostBackend? _backend;
    private WindowSide? _window;
    private bool _pausedLast;
    private bool _disposed;
    private bool _loadedSinceStep;   // LoadScene ran since the last frame (its Starts run in the next)
    private int _heldFrames = -1;   // windowed: frames since a load whose picture was kept back; -1 once the new scene is shown
    private bool _steadyNext;   // windowed: the next frame advances the clock by one frame of the frame rate, whatever it took
    private volatile string? _endRequested;   // why the loop is to end at the next frame boundary, from any thread
    private RecordingWriter? _recorder;
    private readonly FrameInputs _recorded = new();
    private bool _recordingFailureLogged;
    private PlayRecording.Playback? _playback;
    private IPlaybackPace? _pace;

    public GameHost(HostOptions? options = null)
    {
        _options = options ?? new HostOptions();
        Log = new MemoryLogSink(_options.LogLinesKept);
        _ctx = new EngineContext(_options.AssetsPath);
        var before = EngineContext.OnThisThread;
        EngineContext.Current = _ctx;
        if (_options.DataPath is not null) _ctx.App.PersistentDataPath = Path.GetFullPath(_options.DataPath);
        _ctx.Rng.Seed((ulong)(uint)_options.Seed);
        _ctx.ScreenWidth = _options.ScreenWidth;
        _ctx.ScreenHeight = _options.ScreenHeight;
        _ctx.Log.Add(Log);
        if (_options.Version is { } version) _ctx.App.Version = version;
        if (_options.LogToConsole) _ctx.Log.Add(new ConsoleLogSink(quiet: !_options.VerboseConsole));
        var logPath = Path.Combine(_ctx.App.PersistentDataPath, "Player.log");
        if (_options.LockDataFolder)
        {
            // before anything in the folder is touched: the log of the game that holds it must stay as it is
            string reason, note;
            bool heldByAnother;
            try { _folderLock = DataFolderLock.TryTake(_ctx.App.PersistentDataPath, out heldByAnother, out reason, out note); }
            catch (DataFolderUnusableException)
            {
                EngineContext.OnThisThread = before;   // no game of this host on the thread
                throw;
            }
            if (note.Length > 0) Debug.LogWarning("HoleTown: " + note);
            if (_folderLock is null && !heldByAnother)
                Debug.LogWarning("HoleTown: " + reason + "; playing on without holding the folder");
            else if (_folderLock is null)
            {
                var message = "HoleTown: " + reason + "; this one stops";
                Debug.LogError(message);
                if (_options.LogToFile) FileLogSink.AppendLine(logPath, new LogEntry(LogType.Error, message, 0));
                EngineContext.OnThisThread = before;   // no game of this host on the thread
                throw new DataFolderInUseException(message);
            }
        }
        if (_options.LogToFile)
        {
            _fileLog = new FileLogSink(logPath);
            _ctx.Log.Add(_fileLog);
        }
        if (_options.Version is not null) Debug.Log("HoleTown " + _ctx.App.Version);
        foreach (var a in _options.ComponentAssemblies) _ctx.Content.RegisterAssembly(a);
        _ctx.Desktop.Load(_ctx.App.PersistentDataPath);
    }

    /// <summary>Raised at the start of every frame, before the pointer is read: bots and tests drive the scripted pointer here.</summary>
    public event Action<GameHost>? FrameStarting;

    /// <summary>Raised once, when the host has let go of everything (tests delete their folders here).</summary>
    public event Action<GameHost>? Disposed;

    /// <summary>Every log line of this run.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>The pointer of headless runs, driven by tests and the autoplay bot.</summary>
    public ScriptedPointer Pointer { get; } = new();

    /// <summary>The keyboard of headless runs (and of windowed runs on the scripted pointer).</summary>
    public ScriptedKeyboard Keyboard { get; } = new();

    /// <summary>The gamepad of headless runs (and of windowed runs on the scripted pointer).</summary>
    public ScriptedGamepad Gamepad { get; } = new();

    /// <summary>The machine's window and music settings, read from the data folder when the host was made.</summary>
    public DesktopSettings Settings => _ctx.Desktop.Settings;

    /// <summary>Headless runs: gives or takes the pretend window's focus, as a player switching windows does.</summary>
    public void SetFocus(bool focused) => _ctx.Desktop.Focused = focused;

    /// <summary>Whether the pointer of a windowed run is the mouse (false) or the scripted one (true).</summary>
    public bool UseScriptedPointer { get; set; } = true;

    public bool QuitRequested => _ctx.App.QuitRequested;

    public int Frame => _ctx.Time.FrameCount;

    internal EngineContext Context => _ctx;

    /// <summary>The game as a window backend sees it: what to draw, the clock, the sound outputs, the desktop settings.</summary>
    public WindowSide Window => _window ??= new WindowSide(_ctx);

    public void AttachBackend(IHostBackend backend)
    {
        _backend = backend;
        UseScriptedPointer = false;
    }

    /// <summary>
    /// Makes this host's game the current one of the calling thread. Every call into the host does this itself;
    /// call it before using the static facades (GameObject.Find, Time, ...) on a thread that has not called the
    /// host yet.
    /// </summary>
    public void MakeCurrent() => EngineContext.Current = _ctx;

    public void RegisterComponents(Assembly assembly) => _ctx.Content.RegisterAssembly(assembly);

    /// <summary>Adds a scene held in memory; it joins the build list.</summary>
    public void AddScene(string name, string yaml) => _ctx.Content.AddSceneText(name, yaml);

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        _ctx.Systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem => _ctx.GetSystem<T>();

    /// <summary>Loads the first scene at once (Awake of all its objects runs now; Start in the next frame).</summary>
    public Scene LoadScene(string name)
    {
        MakeCurrent();
        _loadedSinceStep = true;
        return _ctx.Scenes.LoadNow(name, LoadSceneMode.Single);
    }

    /// <summary>The names of the build list's scenes, in build order.</summary>
    public IReadOnlyList<string> SceneNames
    {
        get
        {
            MakeCurrent();
            return _ctx.Content.BuildList.ConvertAll(e => e.Name);
        }
    }

    /// <summary>Every content error of the build list's scenes, the templates and the data assets.</summary>
    public IReadOnlyList<ContentError> Validate()
    {
        MakeCurrent();
        return _ctx.Content.ValidateAll();
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => StepFrame(shown: true);

    /// <summary>
    /// One frame; a frame not <paramref name="shown"/> (a replay sped up) leaves the window alone. While a
    /// recording plays, what steers the frame comes from it; while one is made, the frame's inputs go to it.
    /// </summary>
    private void StepFrame(bool shown)
    {
        MakeCurrent();
        var ctx = _ctx;
        FrameStarting?.Invoke(this);
        var window = shown ? _backend : null;
        double dt = window?.BeginFrame(ctx.App.TargetFrameRate) ?? _options.FrameTime;
        if (_steadyNext)
        {
            // a frame after a load is long for work done once: the game's clock and the fixed steps do not catch
            // up on it (a pile of steps in the next frame), nor does a stage's timer lose it
            _steadyNext = false;
            dt = Math.Min(dt, 1.0 / (ctx.App.TargetFrameRate > 0 ? ctx.App.TargetFrameRate : 60));
        }
        var played = _playback?.Next();
        if (played is not null) dt = played.Dt;
        ctx.Time.BeginFrame(dt);

        if (played is not null)
        {
            (ctx.ScreenWidth, ctx.ScreenHeight) = (played.ScreenWidth, played.ScreenHeight);
            ctx.Desktop.Focused = played.Focused;
            FollowPause(ctx, played.Paused);
            ctx.Input.Set(played.Pointer, played.Pressed);
        }
        else
        {
            if (_backend is not null)
            {
                (ctx.ScreenWidth, ctx.ScreenHeight) = _backend.ScreenSize;
                FollowPause(ctx, _backend.Paused);
            }
            if (UseScriptedPointer || _backend is null) ctx.Input.Set(Pointer.Position, Pointer.Pressed);
            else
            {
                var (pos, pressed) = _backend.ReadPointer();
                ctx.Input.Set(pos, pressed);
            }
        }
        ReadDevices(ctx, played);
        if (_recorder is not null) RecordFrame(ctx, dt);

        bool loaded = _loadedSinceStep || ctx.Scenes.HasPending;
        _loadedSinceStep = false;
        ctx.Scenes.ApplyPending();
        ctx.Lifecycle.RunStarts();
        if (loaded && _options.CollectAfterSceneLoad) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (loaded) _heldFrames = 0;

        bool stepped = false;
        while (ctx.Time.TakeFixedStep())
        {
            stepped = true;
            ctx.Time.InFixedStep = true;
            ctx.Lifecycle.FixedUpdate();
            for (int i = 0; i < ctx.Systems.Count; i++) ctx.Systems[i].FixedStep();
            ctx.Coroutines.TickFixed();
            ctx.Time.InFixedStep = false;
        }

        // by index: a system may join the list during the pass (a platform service, the physics world)
        for (int i = 0; i < ctx.Systems.Count; i++) ctx.Systems[i].DispatchInput();
        ctx.Lifecycle.Update();
        ctx.Coroutines.Tick();
        ctx.Lifecycle.LateUpdate();
        for (int i = 0; i < ctx.Systems.Count; i++) ctx.Systems[i].LateFrame();

        if (window is not null)
        {
            // A new scene's first frames do once what later frames never do (its Starts, the solver's first
            // contacts, code run for the first time, every mesh's first drawing). The window keeps the picture it
            // shows until the new scene has taken its first fixed step (two frames at most, for a scene that
            // starts paused), so that this work falls before the scene's first picture and never between two.
            bool hold = _heldFrames >= 0 && !stepped && _heldFrames < MaxHeldFrames;
            if (_heldFrames >= 0) _steadyNext = true;
            if (hold) _heldFrames++;
            else
            {
                _heldFrames = -1;
                window.Render();
                window.EndFrame();
            }
        }
        ctx.Coroutines.TickEndOfFrame();
        ctx.Destroyer.EndOfFrame();
        ctx.Lifecycle.Compact();
    }

    private const int MaxHeldFrames = 2;

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until this much game time (unscaled) has passed.</summary>
    public void StepSeconds(double seconds)
    {
        MakeCurrent();
        double end = _ctx.Time.UnscaledTime + seconds - 1e-9;
        while (_ctx.Time.UnscaledTime < end && !QuitRequested) Step();
    }

    /// <summary>
    /// Runs frames until the condition holds. Throws a <see cref="TimeoutException"/> that names
    /// <paramref name="waitingFor"/> (what the caller waits for: "the reward panel to open") when it still does
    /// not after <paramref name="timeoutSeconds"/> of game time (unscaled), or when the game quits first.
    /// </summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds, string waitingFor)
    {
        if (TryStepUntil(condition, timeoutSeconds)) return;
        var why = QuitRequested ? "the game quit" : timeoutSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s of game time passed";
        throw new TimeoutException(
            "StepUntil: " + why + " (frame " + Frame + ") while waiting for " + waitingFor);
    }

    /// <summary>
    /// Runs frames until the condition holds, or until <paramref name="timeoutSeconds"/> of game time (unscaled)
    /// have passed or the game quits: whether it holds in the end. For a caller to whom the timeout is an answer;
    /// one that only waits calls <see cref="StepUntil"/>, which fails with a description.
    /// </summary>
    public bool TryStepUntil(Func<bool> condition, double timeoutSeconds)
    {
        MakeCurrent();
        double end = _ctx.Time.UnscaledTime + timeoutSeconds;
        while (!condition())
        {
            if (_ctx.Time.UnscaledTime >= end || QuitRequested) return condition();
            Step();
        }
        return true;
    }

    /// <summary>
    /// Asks <see cref="Run"/> to end at the next frame boundary the way closing the window does: the game is told
    /// it is closing (its last save) before the loop returns. Safe from any thread (a signal handler's).
    /// </summary>
    public void RequestEnd(string why) => _endRequested ??= why;

    /// <summary>
    /// The loop of the executable: until the window closes, Quit is called, an end is requested, or a limit is
    /// reached. Returns the line it logs at the end ("Run ended after N frames, ..."), for the caller to print.
    /// </summary>
    public string Run(int? maxFrames = null, double? maxSeconds = null)
    {
        MakeCurrent();
        var watch = Stopwatch.StartNew();
        double nextMemoryLine = FirstMemoryLine;
        while (!QuitRequested && !(_backend?.CloseRequested ?? false) && _endRequested is null && !(_playback?.Finished ?? false))
        {
            if (maxFrames is { } f && Frame >= f) break;
            if (maxSeconds is { } s && _ctx.Time.UnscaledTime >= s - 1e-9) break;
            if (_pace is null) Step();
            else PacedStep();
            if (_ctx.Time.UnscaledTime >= nextMemoryLine)
            {
                LogMemory();
                nextMemoryLine = nextMemoryLine < MemoryLineEvery ? MemoryLineEvery : nextMemoryLine + MemoryLineEvery;
            }
        }
        if (_endRequested is { } why && !QuitRequested)
        {
            Debug.Log("HoleTown: " + why + ": ending the game as QUIT does");
            _ctx.Desktop.RaiseClosing();
            EndedByClosing = true;
        }
        else if (_backend?.CloseRequested ?? false)
        {
            MakeCurrent();
            _ctx.Desktop.RaiseClosing();
            EndedByClosing = true;
        }
        else if (_playback is { Finished: true } p && p.Recording.EndedByClosing && !QuitRequested)
        {
            // the recorded play was closed after its last frame: so is the replay
            _ctx.Desktop.RaiseClosing();
            EndedByClosing = true;
        }
        var ended = $"Run ended after {Frame} frames, {_ctx.Time.UnscaledTime:0.00} s of game time, {watch.Elapsed.TotalSeconds:0.00} s real";
        Debug.Log(ended);
        return ended;
    }

    /// <summary>Keyboard and gamepad: a replayed frame's, the window's when it has them, else the scripted ones.</summary>
    private void ReadDevices(EngineContext ctx, FrameInputs? played)
    {
        var d = ctx.Input.Devices;
        d.BeginReading();
        if (played is not null)
        {
            Array.Copy(played.Keys, d.Keys, d.Keys.Length);
            Array.Copy(played.Pad, d.Pad, d.Pad.Length);
            d.LeftStick = played.LeftStick;
            d.RightStick = played.RightStick;
        }
        else if (!UseScriptedPointer && _backend is IDeviceSource source)
        {
            source.ReadKeys(d.Keys);
            if (!source.ReadPad(d.Pad, out d.LeftStick, out d.RightStick)) d.LeftStick = d.RightStick = Vector2.Zero;
        }
        else
        {
            Keyboard.CopyTo(d.Keys);
            Gamepad.CopyTo(d);
        }
        ControlReader.Resolve(ctx);
    }

    private void FollowPause(EngineContext ctx, bool paused)
    {
        if (paused == _pausedLast) return;
        _pausedLast = paused;
        ctx.Lifecycle.BroadcastPause(paused);
    }

    /// <summary>
    /// Records every frame from the next one on into <paramref name="writer"/>, which the caller finishes when the
    /// play ends (<see cref="EndedByClosing"/> says how it ended). Call it before the first frame.
    /// </summary>
    public void Record(RecordingWriter writer) => _recorder = writer;

    /// <summary>
    /// Plays <paramref name="recording"/> back from the next frame on: each frame's time, screen, focus, pointer,
    /// keys and pad are the recorded ones, and <see cref="Run"/> ends after its last frame. With a
    /// <paramref name="pace"/> (the window's replay controls) the replay pauses, steps and speeds up as it says.
    /// </summary>
    public PlayRecording.Playback Play(PlayRecording recording, IPlaybackPace? pace = null)
    {
        _playback = recording.Play();
        _pace = pace;
        Window.Replaying = true;
        return _playback;
    }

    /// <summary>Whether <see cref="Run"/> ended the play by closing it (the window, a signal, a replayed close) rather than by a quit or a limit.</summary>
    public bool EndedByClosing { get; private set; }

    private void RecordFrame(EngineContext ctx, double dt)
    {
        var f = _recorded;
        var d = ctx.Input.Devices;
        f.Dt = dt;
        f.ScreenWidth = ctx.ScreenWidth;
        f.ScreenHeight = ctx.ScreenHeight;
        f.Paused = _pausedLast;
        f.Focused = ctx.Desktop.Focused;
        f.Pointer = ctx.Input.Position;
        f.Pressed = ctx.Input.Pressed;
        Array.Copy(d.Keys, f.Keys, f.Keys.Length);
        Array.Copy(d.Pad, f.Pad, f.Pad.Length);
        f.LeftStick = d.LeftStick;
        f.RightStick = d.RightStick;
        _recorder!.Add(f);
        if (_recorder.Failure is { } why && !_recordingFailureLogged)
        {
            _recordingFailureLogged = true;
            Debug.LogWarning("recording: cannot write the play's recording (" + why + "); the play goes on without it");
        }
    }

    /// <summary>A replay in the window: as many frames as the pace asks for, only the last one shown; none while paused, the window still drawn.</summary>
    private void PacedStep()
    {
        int frames = _pace!.FramesNow(_playback!);
        if (frames <= 0)
        {
            if (_backend is null) return;
            _backend.BeginFrame(_ctx.App.TargetFrameRate);
            _backend.Render();
            _backend.EndFrame();
            return;
        }
        for (int i = 0; i < frames && !_playback!.Finished && !QuitRequested; i++) StepFrame(shown: i == frames - 1 || _playback.Played == _playback.Recording.FrameCount - 1);
    }

    // A long run says how much memory it holds: once when it has settled, then every hour of game time.
    private const double FirstMemoryLine = 30;
    private const double MemoryLineEvery = 3600;

    private void LogMemory()
    {
        double t = _ctx.Time.UnscaledTime;
        string when = t < MemoryLineEvery ? $"{t:0} s" : $"{t / 3600:0.#} h";
        Debug.Log($"memory: after {when} of game time, resident {Environment.WorkingSet / 1048576.0:0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
    }

    /// <summary>Objects in the loaded scenes, kept alive ones included.</summary>
    public int LiveObjectCount => _ctx.Scenes.CountObjects();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // a system may reach the facades while it lets go; afterwards the thread's game is the one it had
        // before, unless that was this one
        var before = EngineContext.OnThisThread;
        MakeCurrent();
        _backend?.Dispose();
        _backend = null;
        foreach (var s in _ctx.Systems) (s as IDisposable)?.Dispose();   // the physics world holds unmanaged memory
        _fileLog?.Dispose();
        _folderLock?.Dispose();
        EngineContext.OnThisThread = ReferenceEquals(before, _ctx) ? null : before;
        Disposed?.Invoke(this);
    }
}
