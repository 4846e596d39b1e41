using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Input;

/// <summary>The pointer as the frame sees it: position in screen pixels (origin lower-left) and button state.</summary>
internal sealed class InputState
{
    public Vector2 Position;
    public Vector2 PreviousPosition;
    public bool Pressed;
    public bool PressedLastFrame;
    public bool MultiTouchEnabled = true;

    /// <summary>The keyboard and the first gamepad, read in the same step as the pointer.</summary>
    public readonly DeviceState Devices = new();

    /// <summary>Takes this frame's pointer reading; the last frame's is kept for deltas and edges.</summary>
    public void Set(Vector2 position, bool pressed)
    {
        PreviousPosition = Position;
        PressedLastFrame = Pressed;
        Position = position;
        Pressed = pressed;
    }
}

/// <summary>The pointer's position for code that polls it; presses and drags reach the game through the input actions of PlayerInput.</summary>
public static class InputQueries
{
    private static InputState S => EngineContext.Current.Input;

    /// <summary>Pointer position in screen pixels, origin lower-left.</summary>
    public static Vector3 mousePosition => new(S.Position, 0f);

    /// <summary>Whether more than one finger may touch at once; the desktop has one pointer either way, the flag is kept as the game sets it.</summary>
    public static bool multiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }
}

/// <summary>
/// A pointer driven by code: tests and the autoplay bot press, drag and release through it exactly as a
/// player's finger would. Coordinates are screen pixels, origin lower-left.
/// </summary>
public sealed class ScriptedPointer
{
    public Vector2 Position { get; set; }
    public bool Pressed { get; private set; }

    public void Press(Vector2 at)
    {
        Position = at;
        Pressed = true;
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    public void MoveTo(Vector2 at) => Position = at;

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Release() => Pressed = false;
}
