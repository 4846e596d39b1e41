using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

// The window's place on the desktop: the settings it opens with, fullscreen and the focus.
public sealed partial class RaylibBackend
{
    private bool _fullscreenShown;

    /// <summary>Places the window as the settings say; called once the window is open.</summary>
    private void OpenDesktop()
    {
        // Escape is the game's pause key, not the window's close key.
        SetExitKey(Rl.KeyboardKey.Null);
        var s = _game.DesktopSettings;
        if (s.X is { } x && s.Y is { } y && OnSomeMonitor(x, y)) SetWindowPosition(x, y);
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

    /// <summary>Whether a window whose corner is there would show its title bar on one of the monitors.</summary>
    private static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < GetMonitorCount(); m++)
        {
            Vector2 p = GetMonitorPosition(m);
            if (x >= p.X - 100 && y >= p.Y && x < p.X + GetMonitorWidth(m) - 100 && y < p.Y + GetMonitorHeight(m) - 50) return true;
        }
        return false;
    }
}
