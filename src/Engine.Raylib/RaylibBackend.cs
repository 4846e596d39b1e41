using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.Rendering;
using Debug = HoleTown.Engine.Core.Debug;

namespace HoleTown.Engine.Raylib;

/// <summary>How the window is set up.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "HoleTown";

    /// <summary>Where PNG screenshots go; null for none.</summary>
    public string? ScreenshotDir { get; set; }

    /// <summary>Seconds of game time between screenshots.</summary>
    public double ScreenshotEvery { get; set; } = 1.0;

    /// <summary>
    /// The picture's size against the logical screen (0.25 to 1); null lets <see cref="PictureScale.For"/> choose
    /// by the renderer and the window.
    /// </summary>
    public float? PictureScale { get; set; }

    /// <summary>Frames follow each other as fast as they are drawn instead of at the game's frame rate, to measure headroom.</summary>
    public bool Uncapped { get; set; }
}

/// <summary>
/// The desktop window on raylib. The game lays out a fixed portrait screen of
/// <see cref="LogicalWidth"/> × <see cref="LogicalHeight"/> pixels, which the window shows letter-boxed at any
/// size; the engine's screen, pointer and cameras all use that logical screen. The picture itself is drawn at
/// that size or smaller (<see cref="PictureScale"/>), the canvases scaled to fit it. Create it only when a
/// display exists (<see cref="Display.Available"/>): opening a window without one kills the process.
/// </summary>
public sealed partial class RaylibBackend : IHostBackend, IDeviceSource
{
    public const int LogicalWidth = 1080;
    public const int LogicalHeight = 1920;

    private readonly WindowOptions _options;
    private readonly WindowSide _game;
    private Rl.RenderTexture2D _target;
    private float _scale = 1f;
    private (int width, int height) _fittedFor;
    private bool _lossLogged;
    private readonly bool _software;
    private readonly SceneRenderer _scene;
    private readonly UIRenderer _ui;

    /// <summary>The game's own font, for what is drawn over the game's picture.</summary>
    internal Rl.Font Font(HoleTown.Engine.UI.FontStyle style) => _ui.Font(style);
    private readonly RaylibAudio? _audio;
    private readonly RaylibDevices _devices = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;

    // PERF: room for ten minutes of frames, so that recording a frame time never allocates
    private readonly List<float> _frameTimes = new(36000);
    private const int FrameTimesStartup = 30;   // the first frames load content and warm the code up
    private readonly List<int> _sceneChanges = new();   // the frame count when each scene was loaded
    // each scene's start: the frame time that holds its load frame, and the first after its first picture
    private readonly List<(int load, int shown)> _sceneStarts = new();
    private bool _pictureDue;   // a scene was loaded and its first picture is not shown yet
    private bool _drawing;   // this frame's Render drew (the window was there when it began)
    private bool _straight;   // this frame's picture is drawn straight into the window, begun in Render
    private readonly SlowFrame[] _slowest = new SlowFrame[8];
    private int _collections;
    private int _fps = -2;
    private bool _pressLatched;
    private readonly QuickClicks? _quickClicks;
    private double _nextShot;
    private int _shots;

    public RaylibBackend(GameHost host, WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        _game = host.Window;
        _game.OnSceneLoaded(() =>
        {
            _sceneChanges.Add(_frameTimes.Count);
            // loaded before the first frame, the load's frame is the first frame, timed by the second frame time
            if (!_pictureDue) _sceneStarts.Add((Math.Max(_frameTimes.Count, 1), -1));
            _pictureDue = true;
        });
        if (!Display.Available()) throw new InvalidOperationException("no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set)");

        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // No multisampling on the window: its samples would only smooth the one textured quad that shows the
        // picture (on a graphics card already drawn at twice the window's size), and a software renderer would
        // pay for four samples of every window pixel.
        // Opened hidden and small, then fitted to its monitor (OpenDesktop) and shown: a size from the settings
        // that the screen cannot hold never makes a window of that size, not even for a frame.
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.VSyncHint | Rl.ConfigFlags.HiddenWindow);
        InitWindow(Math.Min(_options.Width, DesktopSettings.DefaultWidth), Math.Min(_options.Height, DesktopSettings.DefaultHeight), _options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        SetWindowMinSize(180, 320);
        WindowIcon.Set(_game.AssetsPath);
        WindowLossWatch.Install();
        _quickClicks = QuickClicks.Open();
        OpenDesktop();
        var renderer = GlRenderer.Name();
        _software = GlRenderer.IsSoftware(renderer);
        FitPicture(renderer ?? "not known");
        _scene = new SceneRenderer();
        _ui = new UIRenderer(_game.AssetsPath);
        _audio = RaylibAudio.Open(_game.AssetsPath);
        if (_audio is not null) _game.ConnectAudio(_audio, _audio);
        _nextShot = _options.ScreenshotEvery;
        if (_options.ScreenshotDir is not null) Directory.CreateDirectory(_options.ScreenshotDir);
    }

    public bool CloseRequested
    {
        get
        {
            if (!WindowLossWatch.Lost) return WindowShouldClose();
            if (!_lossLogged) Debug.Log("window: the window was destroyed from outside; ending the game as if it had been closed");
            _lossLogged = true;
            return true;
        }
    }

    public (int width, int height) ScreenSize => (LogicalWidth, LogicalHeight);

    public bool Paused => IsWindowMinimized();

    public int ScreenshotCount => _shots;

    /// <summary>Drawn over the picture in window pixels at the end of each frame (the replay controls), or null.</summary>
    public Action? Overlay { get; set; }

    public double BeginFrame(int targetFrameRate)
    {
        int fps = targetFrameRate > 0 ? targetFrameRate : 60;
        if (fps != _fps)
        {
            SetTargetFPS(_options.Uncapped ? 0 : fps);
            _fps = fps;
        }
        FollowDesktop();
        // the window's size itself is compared each frame: the resize flag lasts one frame and can be missed
        if (GetScreenWidth() != _fittedFor.width || GetScreenHeight() != _fittedFor.height) FitPicture(null);
        double now = _clock.Elapsed.TotalSeconds;
        double dt = _lastFrame == 0 ? 1.0 / fps : now - _lastFrame;
        _lastFrame = now;
        if (_frameTimes.Count < _frameTimes.Capacity) _frameTimes.Add((float)dt);
        NoteSlowFrame((float)dt);
        return dt;
    }

    public (Vector2 position, bool pressed) ReadPointer()
    {
        var window = new Vector2(GetScreenWidth(), GetScreenHeight());
        var logical = new Vector2(LogicalWidth, LogicalHeight);
        if (GetTouchPointCount() > 0)
            return (Letterbox.WindowToScreen(GetTouchPosition(0), window, logical), true);
        // A click shorter than a frame still counts as pressed for one frame: one the window library saw go
        // down, or one it never saw because it came up again in the same poll (heard by the quick-click watch,
        // while the pointer is over the window).
        bool down = IsMouseButtonDown(Rl.MouseButton.Left);
        bool quick = _quickClicks?.PressedSinceLastLook() == true && IsCursorOnScreen();
        bool pressed = QuickClicks.Pressed(down, IsMouseButtonPressed(Rl.MouseButton.Left) || quick, ref _pressLatched);
        return (Letterbox.WindowToScreen(GetMousePosition(), window, logical), pressed);
    }

    /// <summary>Whether the mouse button went down since the last look, a click shorter than a frame too (for the replay controls, which read no pointer of the game's).</summary>
    internal bool ClickedSinceLastLook() =>
        IsMouseButtonPressed(Rl.MouseButton.Left) | (_quickClicks?.PressedSinceLastLook() == true && IsCursorOnScreen());

    public void ReadKeys(bool[] down) => _devices.ReadKeys(down);

    public bool ReadPad(bool[] buttons, out Vector2 leftStick, out Vector2 rightStick) => _devices.ReadPad(buttons, out leftStick, out rightStick);

    public void Render()
    {
        // A window destroyed under the game is seen by the failure of some call early in the frame. Drawing a
        // whole frame after that let the software renderer's threads write into the surface it had let go (a
        // crash as the game ended); the game ends at the next frame boundary, so this frame draws nothing.
        _drawing = !WindowLossWatch.Lost;
        if (!_drawing) return;
        int frame = _game.FrameCount;
        var world = _game.Drawables;
        var cam = world.Camera;
        var screen = new Vector2(LogicalWidth, LogicalHeight);
        float uiScale = _scale;
        // a replayed recording's screen may be another (a headless run's 540 × 960): its layout is scaled to fit
        var (gameWidth, gameHeight) = _game.ScreenSize;
        if (gameWidth > 0 && gameHeight > 0 && (gameWidth != LogicalWidth || gameHeight != LogicalHeight))
        {
            screen = new Vector2(gameWidth, gameHeight);
            uiScale = _scale * LogicalWidth / gameWidth;
        }

        // round shapes are drawn at the detail the picture's own pixels ask for
        if (world.HasWorld) _scene.Prepare(world, cam, _target.Texture.Width, _target.Texture.Height, frame);
        if (world.HasWorld && cam is not null) _scene.DrawShadows(world, cam, frame);
        // PERF: a picture of the window's own size is drawn straight into it (see PictureScale.FillsWindow)
        _straight = DrawsStraight();
        if (_straight) BeginDrawing();
        else BeginTextureMode(_target);
        ClearBackground(cam is not null ? Convert.Color(cam.backgroundColor with { a = 1f }) : new Rl.Color(24, 28, 36, 255));
        if (world.HasWorld && cam is not null)
        {
            Rl.Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 1, cam.farClipPlane));
            BeginMode3D(SceneRenderer.CameraFor(cam));
            _scene.Draw(world, cam, frame);
            EndMode3D();
        }
        // the labels and canvases are laid out on the logical screen and scaled onto the picture
        bool scaled = uiScale != 1f;
        if (scaled)
        {
            Rl.Rlgl.PushMatrix();
            Rl.Rlgl.Scalef(uiScale, uiScale, 1f);
        }
        if (world.HasWorld && cam is not null) _ui.DrawLabels(world, cam, screen, frame);
        _ui.DrawCanvases(world, screen, frame);
        if (scaled) Rl.Rlgl.PopMatrix();
        if (!_straight) EndTextureMode();
    }

    public void EndFrame()
    {
        if (!_drawing || WindowLossWatch.Lost) return;
        if (!_straight)
        {
            var window = new Vector2(GetScreenWidth(), GetScreenHeight());
            var (x, y, w, h) = PictureScale.Placement(window, _target.Texture.Width, _target.Texture.Height);
            BeginDrawing();
            ClearBackground(Rl.Color.Black);
            // Copied, not blended: where see-through things were drawn the picture's alpha fell below one (alpha
            // is blended like the colours), and blending would darken them a second time with the black behind.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableColorBlend();
            // The render texture is stored upside down: a negative source height turns it the right way up.
            DrawTexturePro(_target.Texture, new Rl.Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
                new Rl.Rectangle(x, y, w, h), Vector2.Zero, 0f, Rl.Color.White);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableColorBlend();
        }
        _straight = false;
        Overlay?.Invoke();
        TakeDueScreenshot();
        EndDrawing();
        if (_pictureDue)
        {
            // this frame's own time comes next, the first that the new scene's picture is on screen for after it
            _pictureDue = false;
            _sceneStarts[^1] = (_sceneStarts[^1].load, _frameTimes.Count + 1);
        }
    }

    public void Dispose()
    {
        LogFrameTimes();
        CloseDesktop();
        if (_audio is not null) _game.DisconnectAudio(_audio, _audio);
        _audio?.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        UnloadRenderTexture(_target);
        _quickClicks?.Dispose();
        CloseWindow();
    }

    /// <summary>Whether this frame's picture goes straight into the window: it covers the window pixel for pixel.</summary>
    private bool DrawsStraight() =>
        GetRenderWidth() == GetScreenWidth() && GetRenderHeight() == GetScreenHeight() &&
        PictureScale.FillsWindow(new Vector2(GetScreenWidth(), GetScreenHeight()), _target.Texture.Width, _target.Texture.Height);

    /// <summary>
    /// Makes the picture the size <see cref="PictureScale.For"/> chooses for the window as it is now; a
    /// renderer's name is given once, when the window opens, to log the choice.
    /// </summary>
    private void FitPicture(string? renderer)
    {
        _fittedFor = (GetScreenWidth(), GetScreenHeight());
        var window = new Vector2(_fittedFor.width, _fittedFor.height);
        float scale = PictureScale.For(_options.PictureScale, _software, window);
        if (_target.Id != 0 && scale == _scale) return;
        var (w, h) = PictureScale.Size(scale);
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        SetTextureFilter(_target.Texture, Rl.TextureFilter.Bilinear);
        _scale = scale;
        if (renderer is not null)
            Debug.Log($"window: {renderer}{(_software ? ", a software renderer" : "")}; the picture is drawn at {w} × {h}");
    }

    /// <summary>Reports how steady the window ran: the median, the 95th and 99th percentiles and the worst of the frame times.</summary>
    private void LogFrameTimes()
    {
        LogStart();
        const int startup = FrameTimesStartup;
        if (_frameTimes.Count <= startup + 10) return;
        var times = _frameTimes.GetRange(startup, _frameTimes.Count - startup);
        times.Sort();
        float p50 = times[times.Count / 2] * 1000f, p95 = times[(int)(times.Count * 0.95)] * 1000f;
        float p99 = times[(int)(times.Count * 0.99)] * 1000f, max = times[^1] * 1000f;
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"window: {times.Count} frames, frame time p50 {p50:0.00} ms, p95 {p95:0.00} ms, p99 {p99:0.00} ms, max {max:0.00} ms ({1000f / p50:0} fps)"));
        // a load is one long frame: the worst of the frames from a scene change to a second after it, apart from the rest
        float aroundChange = 0f, inPlay = 0f;
        int change = 0;
        for (int i = startup; i < _frameTimes.Count; i++)
        {
            while (change < _sceneChanges.Count && _sceneChanges[change] + 60 < i) change++;
            bool near = change < _sceneChanges.Count && i >= _sceneChanges[change] - 1;
            if (near) aroundChange = MathF.Max(aroundChange, _frameTimes[i]);
            else inPlay = MathF.Max(inPlay, _frameTimes[i]);
        }
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"window: the worst frame {inPlay * 1000f:0.00} ms away from a scene change, {aroundChange * 1000f:0.00} ms within a second of one ({_sceneChanges.Count} scene changes)"));
        LogInPlay();
        var (calls, triangles, sunCalls, sunTriangles, merged) = _scene.Stats;
        Debug.Log($"window: the last frame took {calls} draw calls and {triangles} triangles (both passes; the sun's pass {sunCalls} and {sunTriangles}), {merged} renderers merged");
        LogSlowest();
    }

    /// <summary>
    /// The frame times once play has settled: without the loads and each scene's first <see cref="StartSeconds"/>
    /// seconds (told apart by <see cref="LogStart"/>), where a scene's things settle and are merged all at once.
    /// </summary>
    private void LogInPlay()
    {
        var inStart = new bool[_frameTimes.Count];
        foreach (var (load, first) in _sceneStarts)
        {
            if (first < 0) continue;
            float elapsed = 0f;
            for (int i = Math.Max(load - 1, 0); i < _frameTimes.Count && (i < first || elapsed < StartSeconds); i++)
            {
                if (i >= first) elapsed += _frameTimes[i];
                inStart[i] = true;
            }
        }
        var times = new List<float>(_frameTimes.Count);
        for (int i = FrameTimesStartup; i < _frameTimes.Count; i++)
            if (!inStart[i]) times.Add(_frameTimes[i]);
        if (times.Count <= 10) return;
        times.Sort();
        Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"window: in play, after each scene's first {StartSeconds:0} s: {times.Count} frames, frame time p50 {times[times.Count / 2] * 1000f:0.00} ms, p95 {times[(int)(times.Count * 0.95)] * 1000f:0.00} ms, p99 {times[(int)(times.Count * 0.99)] * 1000f:0.00} ms, max {times[^1] * 1000f:0.00} ms"));
    }

    /// <summary>
    /// Reports the worst frame of each scene's first <see cref="StartSeconds"/> seconds, where its things settle
    /// and are merged: every frame from its first picture on. How long the picture before it was held while the
    /// scene loaded (the load's frame up to the one that drew the first picture) is told beside it.
    /// </summary>
    private void LogStart()
    {
        for (int s = 0; s < _sceneStarts.Count; s++)
        {
            var (load, first) = _sceneStarts[s];
            if (first < 0 || first >= _frameTimes.Count) continue;
            int worstAt = -1, over = 0;
            float elapsed = 0f, worst = 0f, held = 0f;
            for (int i = load; i < first; i++) held += _frameTimes[i];
            for (int i = first; i < _frameTimes.Count && elapsed < StartSeconds; i++)
            {
                float t = _frameTimes[i];
                elapsed += t;
                if (t > StartBudget) over++;
                if (t > worst) (worst, worstAt) = (t, i - first);
            }
            if (worstAt < 0) continue;
            string which = s == 0 ? "the first scene" : "scene " + (s + 1);
            Debug.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window: the first {StartSeconds:0} s of {which}: the worst frame {worst * 1000f:0.00} ms (its frame {worstAt}), {over} frames over {StartBudget * 1000f:0} ms; the picture before it held {held * 1000f:0} ms for the load ({first - load} frames)"));
        }
    }

    private const float StartSeconds = 3f, StartBudget = 0.020f;

    /// <summary>One of the slowest frames of a run, with what it drew and whether a collection ran in it.</summary>
    private struct SlowFrame
    {
        public float Seconds;
        public int Index, DrawCalls, Triangles, SunTriangles, Merges;
        public bool Collected;
    }

    /// <summary>
    /// Keeps the slowest frames after the start-up ones. A frame's time is taken when the next one begins, so
    /// the renderer's tally still holds what that frame drew.
    /// </summary>
    private void NoteSlowFrame(float seconds)
    {
        int collections = GC.CollectionCount(0);
        bool collected = collections != _collections;
        _collections = collections;
        if (_frameTimes.Count <= FrameTimesStartup) return;
        int smallest = 0;
        for (int i = 1; i < _slowest.Length; i++)
            if (_slowest[i].Seconds < _slowest[smallest].Seconds) smallest = i;
        if (seconds <= _slowest[smallest].Seconds) return;
        var (calls, triangles, _, sunTriangles, _) = _scene.Stats;
        _slowest[smallest] = new SlowFrame
        {
            Seconds = seconds, Index = _frameTimes.Count - 1, DrawCalls = calls, Triangles = triangles,
            SunTriangles = sunTriangles, Merges = _scene.MergesMade, Collected = collected,
        };
    }

    private void LogSlowest()
    {
        var slow = _slowest.Where(f => f.Seconds > 0f).OrderByDescending(f => f.Seconds).Select(f =>
        {
            int change = _sceneChanges.LastOrDefault(c => c <= f.Index, -1);
            string since = change < 0 ? "" : $", {f.Index - change} frames after a scene change";
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{f.Seconds * 1000f:0.0} ms (frame {f.Index}{since}, {f.DrawCalls} draw calls, {f.Triangles} triangles, the sun's {f.SunTriangles}, {f.Merges} patches merged{(f.Collected ? ", a collection ran" : "")})");
        });
        Debug.Log("window: the slowest frames: " + string.Join("; ", slow));
    }

    private void TakeDueScreenshot()
    {
        if (_options.ScreenshotDir is null || _game.UnscaledTime + 1e-9 < _nextShot) return;
        _nextShot += _options.ScreenshotEvery;
        _shots++;
        Rlgl_DrawPending();
        var image = LoadImageFromScreen();
        var path = Path.Combine(_options.ScreenshotDir, $"shot-{_shots:000}.png");
        if (!ExportImage(image, path)) Debug.LogWarning($"screenshot: could not write {path}");
        else Debug.Log($"screenshot: {path}");
        UnloadImage(image);
    }

    private static void Rlgl_DrawPending() => Rl.Rlgl.DrawRenderBatchActive();
}
