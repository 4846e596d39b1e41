using System.Numerics;
using HoleTown.Engine;
using Object = HoleTown.Engine.Object;

namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// What a swallow, a growth and a clear show on the real first stage: coins that fly from the hole to the
/// counter out of a fixed set, numbers sized by their value, the camera's ease to a new size's framing, and the
/// clear's label that is gone before the result shows. Nothing of it may allocate once the play is under way.
/// </summary>
public class SwallowJuiceTests
{
    private static readonly int[] Values = [1, 6, 12, 40];

    private static GameHost Playing(out GameManager gm)
    {
        var host = GameTestHost.Create();
        host.LoadScene("stage01");
        host.StepFrames(3);
        gm = host.Manager();
        gm.SetIoPartState(IoPartState.Play);
        return host;
    }

    private static void Sink(DropdNumber item)
    {
        var p = item.transform.position;
        item.transform.position = new Vector3(p.X, -1f, p.Z);
    }

    [Fact]
    public void APopUp_GrowsAndWarmsWithItsValue_AndPopsIn()
    {
        using var host = Playing(out var gm);
        var template = Resources.Load("Prefabs/PopupNumber")!;
        var popup = TemplatePool.Take(template).GetComponent<PopupNumber>()!;
        float last = 0f;
        Color white = popup.ColorFor(1);
        float lastWarmth = -1f;
        foreach (int n in new[] { 1, 2, 5, 10, 40 })
        {
            float size = popup.SizeFor(n);
            Assert.True(size > last, $"{n} is no bigger than the value before it");
            last = size;
            var c = popup.ColorFor(n);
            float warmth = c.r - c.b;   // red stays up while blue goes
            Assert.True(warmth > lastWarmth, $"{n} is no warmer than the value before it");
            lastWarmth = warmth;
        }
        Assert.Equal(1f, popup.SizeFor(1));
        Assert.Equal(Color.white, white);
        Assert.True(popup.SizeFor(1000) <= 2.5f);

        popup.SetNumber(Vector3.Zero, 10);
        Assert.Equal("10", popup.GetComponent<TextMesh>()!.text);
        float settled = popup.SizeFor(10);
        var sizes = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            sizes.Add(popup.transform.localScale.X);
        }
        Assert.True(sizes[0] < settled * 0.9f, "it starts small");
        Assert.True(sizes.Max() > settled * 1.05f, "it overshoots its size");
        Assert.Equal(settled, sizes[^1], 3);
    }
}
