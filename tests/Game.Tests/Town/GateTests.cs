using System.Numerics;
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Town;

/// <summary>The way on from the town: the walker walks into the stage gate from any side and is seen there, with PLAY beside it.</summary>
public class GateTests
{
    [Theory]
    [InlineData("north", -4.6f, -12.5f, 0f, -1f)]
    [InlineData("east", 0f, -17.5f, -1f, 0f)]
    [InlineData("west", -9.5f, -17.5f, 1f, 0f)]
    [InlineData("south", -4.6f, -22.2f, 0f, 1f)]
    public void AWalkerStoppedByTheGate_StaysInSight_WithPlayJustAboveIt(string from, float x, float z, float dx, float dy)
    {
        using var host = Open(GameTestHost.NewDataDir());
        host.StepSeconds(0.5);
        var gm = host.Manager();
        var walker = The<CityPlayer>();
        walker.transform.position = new Vector3(x, 0f, z);
        host.StepSeconds(1.5);   // the camera comes after it

        // a finger pushes the lever toward the gate and stays down
        var start = new Vector2(Screen.width * 0.5f, Screen.height * 0.3f);
        host.Pointer.Press(start);
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            host.Pointer.MoveTo(start + new Vector2(dx, dy) * (4 * i));
            host.Step();
        }
        host.StepUntil(() => gm.work.city.nextPopup.disp, 4, "the walker from the " + from + " to reach the gate");
        // the gate's trigger stops the walk, and nothing starts it again while the finger stays still
        Assert.Equal(Vector3.Zero, walker.vec);
        host.StepSeconds(1.5);
        Assert.True(gm.work.city.nextPopup.disp, "the walker stays in the gate");

        var cam = Camera.main!;
        var feet = cam.WorldToScreenPoint(walker.transform.position);
        var head = cam.WorldToScreenPoint(walker.transform.position + new Vector3(0f, 1.9f, 0f));
        float w = Screen.width, h = Screen.height;
        foreach (var p in new[] { feet, head })
        {
            Assert.InRange(p.X, 0.15f * w, 0.85f * w);
            Assert.InRange(p.Y, 0.15f * h, 0.7f * h);   // clear of the counters at the top and of the edges
        }
        // the arch and its sign, which stand between the camera and a walker come from the town, let it through
        var see = host.At("StageGate").GetComponent<SeeThrough>()!;
        Assert.Equal(0.25f, see.shown, 3);
        Assert.All(host.At("StageGate").GetComponentsInChildren<TextMesh>(), l => Assert.True(l.color.a <= 0.3f, l.name + " still hides the walker"));

        // PLAY stands just above the walker, and its card leaves the walker free
        var go = (RectTransform)host.At("TownHUD/Next/Card/Go").transform;
        Assert.True(go.gameObject.activeInHierarchy);
        Assert.InRange(go.screenCenter.Y - head.Y, 0f, 0.25f * h);
        Assert.InRange(go.screenCenter.X, 0.3f * w, 0.7f * w);
        var card = (RectTransform)host.At("TownHUD/Next/Card").transform;
        var corners = new Vector3[4];
        card.GetWorldCorners(corners);
        Assert.True(corners.Min(c => c.Y) > head.Y, "the card covers the walker");
    }
}
