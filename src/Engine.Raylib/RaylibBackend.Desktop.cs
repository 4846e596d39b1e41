using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

// The window's place on the desktop: the settings it opens with, fullscreen and the focus.
public sealed partial class RaylibBackend
{
    private bool _fullscreenShown;

    /// <summary>
    /// Sizes and places the (still hidden) window as the settings say, fitted to its monitor, and shows it;
    /// called once the window is open. A fitted size or place is written back at once, so the file heals.
    /// </summary>
    private void OpenDesktop()
    {
        // Escape is the game's pause key, not the window's close key.
        SetExitKey(Rl.KeyboardKey.Null);
        var s = _game.DesktopSettings;
        var monitors = Monitors();
        var (w, h, x, y) = WindowFit.Fit(_options.Width, _options.Height, s.X, s.Y, monitors, GetCurrentMonitor());
        SetWindowSize(w, h);
        if (x is { } px && y is { } py) SetWindowPosition(px, py);
        else if (monitors.Count > 0)
        {
            // the system's place for a new window: the middle of the work area of the monitor it opened on
            var area = WindowFit.WorkArea(monitors[Math.Clamp(GetCurrentMonitor(), 0, monitors.Count - 1)]);
            SetWindowPosition(area.X + Math.Max(0, (area.Width - w) / 2), area.Y + Math.Max(0, (area.Height - h) / 2));
        }
        ClearWindowState(Rl.ConfigFlags.HiddenWindow);
        if (w != _options.Width || h != _options.Height || (x is not null && (x != s.X || y != s.Y)))
        {
            Debug.Log($"window: the settings' {_options.Width} × {_options.Height}{At(s.X, s.Y)} do not fit the monitor's work area; opened at {w} × {h}{At(x, y)}");
            (s.Width, s.Height) = (w, h);
            if (x is not null) (s.X, s.Y) = (x, y);
            _game.SaveDesktopSettings();
        }
    }

    private static string At(int? x, int? y) => x is { } px && y is { } py ? $" at ({px}, {py})" : "";

    private static List<ScreenArea> Monitors()
    {
        var monitors = new List<ScreenArea>();
        for (int m = 0; m < GetMonitorCount(); m++)
        {
            Vector2 p = GetMonitorPosition(m);
            monitors.Add(new ScreenArea((int)p.X, (int)p.Y, GetMonitorWidth(m), GetMonitorHeight(m)));
        }
        return monitors;
    }

    /// <summary>Once a frame: follows the fullscreen setting, reports the focus and keeps the window's size and place (written once they settle).</summary>
    private void FollowDesktop()
    {
        bool focused = IsWindowFocused();
        if (focused != _game.Focused) Debug.Log(focused ? "window: has the focus" : "window: lost the focus");
        _game.Focused = focused;
        bool wanted = _game.DesktopSettings.Fullscreen;
        if (wanted != _fullscreenShown)
        {
            // borderless: the window covers its monitor without changing the monitor's mode
            ToggleBorderlessWindowed();
            _fullscreenShown = wanted;
            Debug.Log(wanted ? "window: fullscreen" : "window: back in a window");
            return;
        }
        if (wanted || IsWindowMinimized() || IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)) return;
        var at = GetWindowPosition();
        // a window destroyed under the game has no place: the query that finds it gone returns noise
        if (WindowLossWatch.Lost) return;
        if (_game.FollowWindow(GetScreenWidth(), GetScreenHeight(), (int)at.X, (int)at.Y, _clock.Elapsed.TotalSeconds))
            Debug.Log($"window: {GetScreenWidth()} × {GetScreenHeight()} at ({(int)at.X}, {(int)at.Y}); the picture is drawn at {_target.Texture.Width} × {_target.Texture.Height}");
    }

    /// <summary>Writes the settings as the window leaves them.</summary>
    private void CloseDesktop() => _game.SaveDesktopSettings();
}
