using System.Numerics;

namespace HoleTown.Game;

/// <summary>The on-screen stick of the hole stage.</summary>
public class VJoyStick
{
    /// <summary>Lever deflection divided by the longest lever: at most 1 long.</summary>
    public Vector2 analog;

    /// <summary>Canvas position where the stick was touched.</summary>
    public Vector2 pos;

    public bool disp;
    public JoystickUI? joystickUI;
}
