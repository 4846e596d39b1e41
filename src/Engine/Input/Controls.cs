using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Input;

/// <summary>
/// The keyboard and the gamepad as the game sees them through <see cref="InputBindings"/>: the steering
/// lever and the named actions. Read once a frame, before the input callbacks; the pointer is not part of it.
/// </summary>
public static class Controls
{
    private static DeviceState S => EngineContext.Current.Input.Devices;

    /// <summary>This frame's steering from keys, d-pad and stick: x right, y up, length 0 to 1.</summary>
    public static Vector2 steer => S.Steer;

    /// <summary>Whether a key or button of the action is held now (false for an action that is not bound).</summary>
    public static bool IsHeld(string action)
    {
        var s = S;
        return s.Bindings?.Find(action) is { } b && b.Held(s, ignoreModifiers: false);
    }

    /// <summary>Whether a key or button of the action went down this frame.</summary>
    public static bool WasPressed(string action)
    {
        var s = S;
        return s.Bindings?.Find(action) is { } b && b.Went(s);
    }

    /// <summary>
    /// Presses the topmost reachable close or cancel button (<see cref="Button.cancel"/>) of a panel; false
    /// when none is open, so that the back key may mean something else.
    /// </summary>
    public static bool PressCancel() => EngineContext.Current.GetSystem<UISystem>()?.PressCancel() ?? false;
}

/// <summary>Reads the bindings once per host and works the steering out of each frame's device reading.</summary>
internal static class ControlReader
{
    /// <summary>After the devices were read: loads the bindings the first time, then this frame's steering.</summary>
    public static void Resolve(EngineContext ctx)
    {
        var s = ctx.Input.Devices;
        if (!s.BindingsLoaded)
        {
            s.BindingsLoaded = true;
            // Without a bindings file only the pointer plays; a file with errors stops the game like a bad scene.
            if (ctx.Content.SafeCombine(InputBindings.AssetPath) is { } full && File.Exists(full))
                s.Bindings = (InputBindings)ctx.Content.LoadAsset(InputBindings.AssetPath, typeof(InputBindings));
        }
        s.Steer = s.Bindings is { } b ? Steer(s, b.steer) : Vector2.Zero;
    }

    public static Vector2 Steer(DeviceState s, SteerBindings b)
    {
        var digital = new Vector2(
            (b.right.Held(s, true) ? 1f : 0f) - (b.left.Held(s, true) ? 1f : 0f),
            (b.up.Held(s, true) ? 1f : 0f) - (b.down.Held(s, true) ? 1f : 0f));
        if (digital != Vector2.Zero) digital = Vector2.Normalize(digital);   // a diagonal is as long as a straight push

        var stick = s.Stick(b.stick);
        float tilt = stick.Length();
        // past the dead zone the lever grows from zero, so a resting stick that drifts a little does not steer
        stick = tilt <= b.deadZone ? Vector2.Zero : stick / tilt * MathF.Min(1f, (tilt - b.deadZone) / (1f - b.deadZone));

        var sum = digital + stick;
        float length = sum.Length();
        return length > 1f ? sum / length : sum;
    }
}
