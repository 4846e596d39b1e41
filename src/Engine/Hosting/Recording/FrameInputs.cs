using System.Numerics;
using HoleTown.Engine.Input;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// Everything from outside that steers one frame: the seconds it took, the logical screen, whether the window
/// was minimised or in the background, the pointer, the keys and pad buttons held and the sticks. With the seed,
/// the content and the save a play started from, these decide the whole play.
/// </summary>
public sealed class FrameInputs
{
    public static readonly int KeyCount = DeviceState.KeyCount;
    public static readonly int PadButtonCount = DeviceState.PadButtonCount;

    public double Dt;
    public int ScreenWidth, ScreenHeight;
    public bool Paused;
    public bool Focused = true;
    public Vector2 Pointer;
    public bool Pressed;
    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] Pad = new bool[PadButtonCount];
    public Vector2 LeftStick, RightStick;

    public void CopyTo(FrameInputs to)
    {
        to.Dt = Dt;
        to.ScreenWidth = ScreenWidth;
        to.ScreenHeight = ScreenHeight;
        to.Paused = Paused;
        to.Focused = Focused;
        to.Pointer = Pointer;
        to.Pressed = Pressed;
        Array.Copy(Keys, to.Keys, Keys.Length);
        Array.Copy(Pad, to.Pad, Pad.Length);
        to.LeftStick = LeftStick;
        to.RightStick = RightStick;
    }
}
