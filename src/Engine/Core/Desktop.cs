namespace HoleTown.Engine.Core;

/// <summary>
/// The desktop around the game: whether the window has the keyboard's focus, fullscreen, and the music and ghost switches,
/// all kept in the machine's <see cref="DesktopSettings"/>. A change is written to the settings file at once;
/// the window's size and place once the player has stopped resizing or moving it, and when the game ends.
/// Headless runs have no window: there the switches only change the settings.
/// </summary>
public static class Desktop
{
    private static DesktopState S => EngineContext.Current.Desktop;

    /// <summary>Whether the window has the focus (always true without a window).</summary>
    public static bool hasFocus => S.Focused;

    /// <summary>The window covers the screen; the window backend follows this within a frame.</summary>
    public static bool fullscreen
    {
        get => S.Settings.Fullscreen;
        set
        {
            if (S.Settings.Fullscreen == value) return;
            S.Settings.Fullscreen = value;
            S.Save();
        }
    }

    /// <summary>The music plays (sound off silences it too).</summary>
    public static bool musicOn
    {
        get => S.Settings.Music;
        set
        {
            if (S.Settings.Music == value) return;
            S.Settings.Music = value;
            S.Save();
        }
    }

    /// <summary>A stage's best clear drives beside the player's hole as a ghost.</summary>
    public static bool ghostOn
    {
        get => S.Settings.Ghost;
        set
        {
            if (S.Settings.Ghost == value) return;
            S.Settings.Ghost = value;
            S.Save();
        }
    }

    public static void ToggleFullscreen() => fullscreen = !fullscreen;

    /// <summary>Raised once when the player closes the window, before the game ends: the last moment to write what must be kept.</summary>
    public static event Action? windowClosing
    {
        add => S.Closing += value;
        remove => S.Closing -= value;
    }
}

/// <summary>The settings of one running game and where they are kept.</summary>
internal sealed class DesktopState
{
    /// <summary>How long the window's size and place stay put before they are written.</summary>
    public const double WindowSettleSeconds = 1.0;

    private DesktopSettings _written = new();
    private (int width, int height, int? x, int? y)? _window;
    private double? _windowChangedAt;

    public DesktopSettings Settings = new();
    public string? Path;
    public bool Focused = true;
    public event Action? Closing;

    public void RaiseClosing()
    {
        try { Closing?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Reads the settings file in the data folder (or takes the defaults, see <see cref="DesktopSettings.Load"/>).</summary>
    public void Load(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, DesktopSettings.FileName);
        Settings = DesktopSettings.Load(Path);
        _written = File.Exists(Path) ? Settings.Clone() : new DesktopSettings { Width = -1 };
    }

    /// <summary>
    /// Takes the window's size and place as they are at <paramref name="now"/> (seconds on any steady clock) and
    /// writes them once they have not changed for <see cref="WindowSettleSeconds"/>, so that a run that is
    /// killed keeps them too; true on the call that finds them settled after a change.
    /// </summary>
    public bool FollowWindow(int width, int height, int x, int y, double now)
    {
        // a place the file could not hold is no place on a desktop: the one before is kept
        bool placed = Math.Abs(x) <= DesktopSettings.MaxPosition && Math.Abs(y) <= DesktopSettings.MaxPosition;
        var seen = (Math.Clamp(width, DesktopSettings.MinSide, DesktopSettings.MaxSide),
            Math.Clamp(height, DesktopSettings.MinSide, DesktopSettings.MaxSide), placed ? x : Settings.X, placed ? y : Settings.Y);
        (Settings.Width, Settings.Height, Settings.X, Settings.Y) = seen;
        // the first look is where the window opened, not a change of the player's
        if (_window is { } before && before != seen) _windowChangedAt = now;
        _window = seen;
        if (_windowChangedAt is not { } at || now - at < WindowSettleSeconds) return false;
        _windowChangedAt = null;
        Save();
        return true;
    }

    /// <summary>Writes the settings when they differ from the file.</summary>
    public void Save()
    {
        if (Path is null || Settings.Equals(_written)) return;
        if (Settings.Save(Path)) _written = Settings.Clone();
    }
}
