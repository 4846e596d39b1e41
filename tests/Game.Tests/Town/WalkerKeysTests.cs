using System.Numerics;
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Input;

namespace HoleTown.Game.Tests.Town;

/// <summary>The walker steered by keys and a gamepad, against the finger that drags steadily the same way.</summary>
public class WalkerKeysTests
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>The lever over the first seven frames of a push to the right, and how far the walker then goes in half a second.</summary>
    private (float[] levers, float dx) Walk(string how, float stick = 1f)
    {
        using var host = Open(GameTestHost.NewDataDir(), WalkerScene());
        host.Step();
        var p = The<CityPlayer>();
        if (how == "pointer")
        {
            host.Pointer.Press(Centre);
            host.Step();
        }
        var levers = new float[7];
        for (int i = 0; i < 7; i++)
        {
            switch (how)
            {
                case "pointer": host.Pointer.MoveTo(Centre.X + 2 * (i + 1), Centre.Y); break;
                case "stick": host.Gamepad.LeftStick = new Vector2(stick, 0); break;
                case "DPadRight": host.Gamepad.Hold(PadButton.DPadRight); break;
                default: host.Keyboard.Hold(Enum.Parse<Key>(how)); break;
            }
            host.Step();
            levers[i] = p.vec.X;
        }
        Assert.Equal(0f, p.vec.Z);
        Assert.Equal(90f, p.transform.GetChild(0).localEulerAngles.Y, 3);
        float x0 = p.transform.position.X;
        host.StepSeconds(0.5);
        float dx = p.transform.position.X - x0;

        host.Pointer.Release();
        host.Keyboard.ReleaseAll();
        host.Gamepad.ReleaseAll();
        host.Step();
        Assert.Equal(Vector3.Zero, p.vec);                    // let go: the walk stops as when the finger lifts
        return (levers, dx);
    }

    [Theory]
    [InlineData("D", 1f)]
    [InlineData("Right", 1f)]
    [InlineData("DPadRight", 1f)]
    [InlineData("stick", 1f)]
    public void KeysAndPad_WalkLikeAFingerDraggingSteadily(string how, float stick)
    {
        var (fingerLevers, fingerDx) = Walk("pointer");
        var (levers, dx) = Walk(how, stick);
        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 5, 5 }, fingerLevers);
        Assert.Equal(fingerLevers, levers);
        Assert.Equal(fingerDx, dx, 3);
    }

    [Fact]
    public void AHalfTiltedStick_WalksAtHalfTheSpeed()
    {
        var (levers, dx) = Walk("stick", 0.6f);
        Assert.Equal(2.5f, levers[^1], 4);
        var (_, fullDx) = Walk("stick");
        Assert.Equal(fullDx * 0.5f, dx, 2);
    }
}
