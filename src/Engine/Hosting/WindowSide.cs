using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Hosting;

/// <summary>
/// The running game as a window backend sees it (<see cref="GameHost.Window"/>): what to draw, the frame and
/// the clock, the content folder, the sound outputs to plug in and the desktop settings the window keeps.
/// Everything else of the game stays inside the engine.
/// </summary>
public sealed class WindowSide
{
    private readonly EngineContext _ctx;

    internal WindowSide(EngineContext ctx)
    {
        _ctx = ctx;
        Drawables = new Drawables(ctx);
    }

    /// <summary>What the frame draws.</summary>
    public Drawables Drawables { get; }

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount => _ctx.Time.FrameCount;

    /// <summary>Seconds of game time since the start, not slowed or sped up by the time scale.</summary>
    public double UnscaledTime => _ctx.Time.UnscaledTime;

    /// <summary>The game's logical screen in pixels: the window's, or the one of the recording that plays.</summary>
    public (int width, int height) ScreenSize => (_ctx.ScreenWidth, _ctx.ScreenHeight);

    /// <summary>The content folder (sounds, fonts and the rest are read from it).</summary>
    public string AssetsPath => _ctx.App.AssetsPath;

    /// <summary>Calls <paramref name="handler"/> after each scene is loaded, for as long as the game runs.</summary>
    public void OnSceneLoaded(Action handler) => _ctx.Scenes.SceneLoaded += (_, _) => handler();

    /// <summary>Plays the game's sounds and its music through these outputs from now on.</summary>
    public void ConnectAudio(IAudioOutput sounds, IMusicOutput music)
    {
        _ctx.System<AudioSystem>().Output = sounds;
        _ctx.System<MusicSystem>().Output = music;
    }

    /// <summary>Stops sending sounds and music to these outputs (where they are still the ones connected).</summary>
    public void DisconnectAudio(IAudioOutput sounds, IMusicOutput music)
    {
        if (_ctx.GetSystem<MusicSystem>() is { } m && ReferenceEquals(m.Output, music)) m.Output = null;
        if (_ctx.GetSystem<AudioSystem>() is { } a && ReferenceEquals(a.Output, sounds)) a.Output = null;
    }

    /// <summary>The window's settings as the game keeps them (its place, size and fullscreen).</summary>
    public DesktopSettings DesktopSettings => _ctx.Desktop.Settings;

    /// <summary>
    /// Whether the window has the focus, as the game's scripts see it; the window sets it each frame. While a
    /// recording plays, the game sees the recorded focus, and this is the window's own.
    /// </summary>
    public bool Focused
    {
        get => Replaying ? _windowFocused : _ctx.Desktop.Focused;
        set
        {
            _windowFocused = value;
            if (!Replaying) _ctx.Desktop.Focused = value;
        }
    }

    private bool _windowFocused = true;

    /// <summary>A recording steers the game (<see cref="GameHost.Play"/>): the window's focus is not the game's.</summary>
    internal bool Replaying { get; set; }

    /// <summary>
    /// Tells the game where the window is and how large (in screen pixels, <paramref name="now"/> in real
    /// seconds); true when a size or place that has settled is written to the settings.
    /// </summary>
    public bool FollowWindow(int width, int height, int x, int y, double now) => _ctx.Desktop.FollowWindow(width, height, x, y, now);

    /// <summary>Writes the desktop settings as the window leaves them.</summary>
    public void SaveDesktopSettings() => _ctx.Desktop.Save();
}
