using System.Numerics;

namespace HoleTown.Engine.Input;

/// <summary>A key of the keyboard, by the name content files give it ("Up", "W", "Enter").</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Enter, KeypadEnter, Space, Tab, Escape, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>A button of a gamepad. The face buttons are named by where they sit: South is the bottom one.</summary>
public enum PadButton
{
    None,
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Start, Select,
    LeftShoulder, RightShoulder,
    LeftStickPress, RightStickPress,
}

/// <summary>Which stick of a gamepad steers.</summary>
public enum PadStick { None, Left, Right }

/// <summary>What a window backend that has a keyboard and gamepads gives the frame loop, once a frame.</summary>
public interface IDeviceSource
{
    /// <summary>Marks the keys held now: <c>down[(int)key]</c>. The array comes cleared.</summary>
    void ReadKeys(bool[] down);

    /// <summary>The first gamepad: buttons held (<c>buttons[(int)button]</c>, cleared on entry) and both sticks
    /// (x right, y up, each -1 to 1). False when no gamepad is there.</summary>
    bool ReadPad(bool[] buttons, out Vector2 leftStick, out Vector2 rightStick);
}

/// <summary>The keyboard and the first gamepad as the frame sees them, with the last frame's reading for edges.</summary>
internal sealed class DeviceState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;

    public bool[] Keys = new bool[KeyCount];
    public bool[] KeysLastFrame = new bool[KeyCount];
    public bool[] Pad = new bool[PadButtonCount];
    public bool[] PadLastFrame = new bool[PadButtonCount];
    public Vector2 LeftStick, RightStick;

    /// <summary>This frame's steering lever from keys, d-pad and stick (see <see cref="ControlReader"/>).</summary>
    public Vector2 Steer;

    public InputBindings? Bindings;
    public bool BindingsLoaded;

    /// <summary>Keeps this frame's reading as the last one and clears the arrays for the next.</summary>
    public void BeginReading()
    {
        (Keys, KeysLastFrame) = (KeysLastFrame, Keys);
        (Pad, PadLastFrame) = (PadLastFrame, Pad);
        Array.Clear(Keys);
        Array.Clear(Pad);
        LeftStick = RightStick = Vector2.Zero;
    }

    public bool Went(Key k) => Keys[(int)k] && !KeysLastFrame[(int)k];

    public bool Went(PadButton b) => Pad[(int)b] && !PadLastFrame[(int)b];

    public Vector2 Stick(PadStick s) => s switch { PadStick.Left => LeftStick, PadStick.Right => RightStick, _ => Vector2.Zero };

    /// <summary>Whether any key or pad button went down this frame, or a stick is pushed.</summary>
    public bool AnyActivity(float deadZone)
    {
        for (int i = 1; i < Keys.Length; i++) if (Keys[i] && !KeysLastFrame[i]) return true;
        for (int i = 1; i < Pad.Length; i++) if (Pad[i] && !PadLastFrame[i]) return true;
        return LeftStick.Length() > deadZone || RightStick.Length() > deadZone;
    }
}

/// <summary>A keyboard driven by code: tests hold and release keys through it as a player's hand would.</summary>
public sealed class ScriptedKeyboard
{
    private readonly HashSet<Key> _held = new();

    public void Hold(params Key[] keys)
    {
        foreach (var k in keys) _held.Add(k);
    }

    public void Release(params Key[] keys)
    {
        foreach (var k in keys) _held.Remove(k);
    }

    public void ReleaseAll() => _held.Clear();

    internal void CopyTo(bool[] down)
    {
        foreach (var k in _held) down[(int)k] = true;
    }
}

/// <summary>A gamepad driven by code: tests tilt its sticks and hold its buttons.</summary>
public sealed class ScriptedGamepad
{
    private readonly HashSet<PadButton> _held = new();

    /// <summary>The left stick: x right, y up, each -1 to 1.</summary>
    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public void Hold(params PadButton[] buttons)
    {
        foreach (var b in buttons) _held.Add(b);
    }

    public void Release(params PadButton[] buttons)
    {
        foreach (var b in buttons) _held.Remove(b);
    }

    /// <summary>Lets go of everything: buttons up, sticks centred.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        LeftStick = RightStick = Vector2.Zero;
    }

    internal void CopyTo(DeviceState s)
    {
        foreach (var b in _held) s.Pad[(int)b] = true;
        s.LeftStick = LeftStick;
        s.RightStick = RightStick;
    }
}
