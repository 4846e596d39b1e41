using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Input;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Reads the keyboard and the first gamepad from raylib into the engine's keys and pad buttons. A key tapped
/// and let go between two frames still counts as held for one frame, so a quick tap is never lost.
/// </summary>
internal sealed class RaylibDevices
{
    private static readonly Rl.KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Rl.GamepadButton[] PadMap = BuildPadMap();
    private static readonly Key[] Modifiers = [Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt];
    private readonly Dictionary<int, Key> _byCode = new();

    public RaylibDevices()
    {
        for (int i = 1; i < KeyMap.Length; i++) _byCode[(int)KeyMap[i]] = (Key)i;
    }

    public void ReadKeys(bool[] down)
    {
        for (int i = 1; i < KeyMap.Length; i++) down[i] = IsKeyDown(KeyMap[i]);
        // A modifier let go in the same frame as its key came down (a quick Shift+Tab) still counts as held with it.
        foreach (var m in Modifiers)
            if (IsKeyReleased(KeyMap[(int)m])) down[(int)m] = true;
        // the queue of this frame's presses: a tap shorter than a frame is in it though the key is up again
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (_byCode.TryGetValue(code, out var k)) down[(int)k] = true;
    }

    public bool ReadPad(bool[] buttons, out Vector2 leftStick, out Vector2 rightStick)
    {
        leftStick = rightStick = Vector2.Zero;
        if (!IsGamepadAvailable(0)) return false;
        for (int i = 1; i < PadMap.Length; i++) buttons[i] = PadMap[i] != Rl.GamepadButton.Unknown && IsGamepadButtonDown(0, PadMap[i]);
        // raylib's stick y grows downward; the engine's grows upward like the screen's
        leftStick = new Vector2(GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX), -GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY));
        rightStick = new Vector2(GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX), -GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY));
        return true;
    }

    private static Rl.KeyboardKey[] BuildKeyMap()
    {
        var map = new Rl.KeyboardKey[Enum.GetValues<Key>().Length];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = Rl.KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = Rl.KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = Rl.KeyboardKey.F1 + i;
        map[(int)Key.Up] = Rl.KeyboardKey.Up;
        map[(int)Key.Down] = Rl.KeyboardKey.Down;
        map[(int)Key.Left] = Rl.KeyboardKey.Left;
        map[(int)Key.Right] = Rl.KeyboardKey.Right;
        map[(int)Key.Enter] = Rl.KeyboardKey.Enter;
        map[(int)Key.KeypadEnter] = Rl.KeyboardKey.KpEnter;
        map[(int)Key.Space] = Rl.KeyboardKey.Space;
        map[(int)Key.Tab] = Rl.KeyboardKey.Tab;
        map[(int)Key.Escape] = Rl.KeyboardKey.Escape;
        map[(int)Key.Backspace] = Rl.KeyboardKey.Backspace;
        map[(int)Key.LeftShift] = Rl.KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = Rl.KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = Rl.KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = Rl.KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = Rl.KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = Rl.KeyboardKey.RightAlt;
        return map;
    }

    private static Rl.GamepadButton[] BuildPadMap()
    {
        var map = new Rl.GamepadButton[Enum.GetValues<PadButton>().Length];
        map[(int)PadButton.South] = Rl.GamepadButton.RightFaceDown;
        map[(int)PadButton.East] = Rl.GamepadButton.RightFaceRight;
        map[(int)PadButton.West] = Rl.GamepadButton.RightFaceLeft;
        map[(int)PadButton.North] = Rl.GamepadButton.RightFaceUp;
        map[(int)PadButton.DPadUp] = Rl.GamepadButton.LeftFaceUp;
        map[(int)PadButton.DPadDown] = Rl.GamepadButton.LeftFaceDown;
        map[(int)PadButton.DPadLeft] = Rl.GamepadButton.LeftFaceLeft;
        map[(int)PadButton.DPadRight] = Rl.GamepadButton.LeftFaceRight;
        map[(int)PadButton.Start] = Rl.GamepadButton.MiddleRight;
        map[(int)PadButton.Select] = Rl.GamepadButton.MiddleLeft;
        map[(int)PadButton.LeftShoulder] = Rl.GamepadButton.LeftTrigger1;
        map[(int)PadButton.RightShoulder] = Rl.GamepadButton.RightTrigger1;
        map[(int)PadButton.LeftStickPress] = Rl.GamepadButton.LeftThumb;
        map[(int)PadButton.RightStickPress] = Rl.GamepadButton.RightThumb;
        return map;
    }
}
