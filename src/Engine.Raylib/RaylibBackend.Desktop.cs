using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

// The window's place on the desktop: the settings it opens with, fullscreen, focus and the keys.
public sealed partial class RaylibBackend : IKeySource
{
    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    private (string name, Rl.KeyboardKey key, Rl.KeyboardKey other)[] _keys = [];
    private (string name, Rl.GamepadButton button)[] _pad = [];
    private readonly HashSet<Rl.KeyboardKey> _tapped = new();
    private readonly int[] _modifierHeld = new int[KeyNames.Modifiers.Count];
    private bool _fullscreenShown;

    /// <summary>Places the window as the settings say and maps the key names; called once the window is open.</summary>
    private void OpenDesktop()
    {
        // Escape is the game's pause key, not the window's close key.
        SetExitKey(Rl.KeyboardKey.Null);
        var s = _ctx.Desktop.Settings;
        if (s.X is { } x && s.Y is { } y && OnSomeMonitor(x, y)) SetWindowPosition(x, y);
        _keys = BuildKeys();
        _pad = BuildPad();
    }

    public void ReadKeys(ISet<string> down)
    {
        // A tap shorter than a frame is down and up again before the frame looks: the window's queue of
        // pressed keys still has it, and it counts as held for this one frame.
        _tapped.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) _tapped.Add((Rl.KeyboardKey)k);
        foreach (var (name, key, other) in _keys)
            if (IsKeyDown(key) || _tapped.Contains(key) || other != Rl.KeyboardKey.Null && (IsKeyDown(other) || _tapped.Contains(other)))
                down.Add(name);
        // A modifier counts as held one frame after it was let go: a quick chord can reach the window as Alt in
        // one frame and Enter, with both released, in the next.
        for (int m = 0; m < KeyNames.Modifiers.Count; m++)
        {
            if (down.Contains(KeyNames.Modifiers[m])) _modifierHeld[m] = 2;
            else if (_modifierHeld[m] > 0) down.Add(KeyNames.Modifiers[m]);
            if (_modifierHeld[m] > 0) _modifierHeld[m]--;
        }
        if (!IsGamepadAvailable(0)) return;
        foreach (var (name, button) in _pad)
            if (IsGamepadButtonDown(0, button)) down.Add(name);
    }

    /// <summary>Once a frame: follows the fullscreen setting, reports the focus and remembers the window's size and place.</summary>
    private void FollowDesktop()
    {
        var desktop = _ctx.Desktop;
        bool focused = IsWindowFocused();
        if (focused != desktop.Focused) Debug.Log(focused ? "window: has the focus" : "window: lost the focus");
        desktop.Focused = focused;
        bool wanted = desktop.Settings.Fullscreen;
        if (wanted != _fullscreenShown)
        {
            // borderless: the window covers its monitor without changing the monitor's mode
            ToggleBorderlessWindowed();
            _fullscreenShown = wanted;
            Debug.Log(wanted ? "window: fullscreen" : "window: back in a window");
            return;
        }
        if (wanted || IsWindowMinimized() || IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)) return;
        desktop.Settings.Width = Math.Clamp(GetScreenWidth(), DesktopSettings.MinSide, DesktopSettings.MaxSide);
        desktop.Settings.Height = Math.Clamp(GetScreenHeight(), DesktopSettings.MinSide, DesktopSettings.MaxSide);
        var at = GetWindowPosition();
        desktop.Settings.X = (int)at.X;
        desktop.Settings.Y = (int)at.Y;
    }

    /// <summary>Writes the settings as the window leaves them.</summary>
    private void CloseDesktop() => _ctx.Desktop.Save();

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

    private static (string, Rl.KeyboardKey, Rl.KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(string, Rl.KeyboardKey, Rl.KeyboardKey)>();
        foreach (var name in KeyNames.All)
        {
            if (name.StartsWith("Pad.", StringComparison.Ordinal)) continue;
            var (key, other) = name switch
            {
                "Alt" => (Rl.KeyboardKey.LeftAlt, Rl.KeyboardKey.RightAlt),
                "Shift" => (Rl.KeyboardKey.LeftShift, Rl.KeyboardKey.RightShift),
                "Ctrl" => (Rl.KeyboardKey.LeftControl, Rl.KeyboardKey.RightControl),
                // the keypad's Enter is Enter too
                "Enter" => (Rl.KeyboardKey.Enter, Rl.KeyboardKey.KpEnter),
                [>= '0' and <= '9'] => (Enum.Parse<Rl.KeyboardKey>(DigitNames[name[0] - '0']), Rl.KeyboardKey.Null),
                _ => (Enum.Parse<Rl.KeyboardKey>(name), Rl.KeyboardKey.Null),
            };
            keys.Add((name, key, other));
        }
        return keys.ToArray();
    }

    private static (string, Rl.GamepadButton)[] BuildPad() =>
    [
        ("Pad.A", Rl.GamepadButton.RightFaceDown), ("Pad.B", Rl.GamepadButton.RightFaceRight),
        ("Pad.X", Rl.GamepadButton.RightFaceLeft), ("Pad.Y", Rl.GamepadButton.RightFaceUp),
        ("Pad.Start", Rl.GamepadButton.MiddleRight), ("Pad.Select", Rl.GamepadButton.MiddleLeft),
        ("Pad.Up", Rl.GamepadButton.LeftFaceUp), ("Pad.Down", Rl.GamepadButton.LeftFaceDown),
        ("Pad.Left", Rl.GamepadButton.LeftFaceLeft), ("Pad.Right", Rl.GamepadButton.LeftFaceRight),
        ("Pad.LB", Rl.GamepadButton.LeftTrigger1), ("Pad.RB", Rl.GamepadButton.RightTrigger1),
    ];
}
