using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// The edge markers of the real first stage: with everything else put away, one or a few cones (which fit the
/// hole from the start) or a car (which does not) are placed in view or out of it, and the markers are read off
/// the laid-out HUD.
/// </summary>
public class EdgeMarkersTests
{
    /// <summary>The HUD's bands as the stage HUD sets them, in canvas units.</summary>
    private const float TopBand = 200f, BottomBand = 330f;

    /// <summary>
    /// A wide park (12 × 18, more than the camera shows) in play as stage01, past the steering hint, with every
    /// object but the cones and the car asked for put away (inactive).
    /// </summary>
    private static GameHost InPlay(out EdgeMarkers markers, out List<DropdNumber> cones, out DropdNumber car, int keepCones = 1)
    {
        var park = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Stage", "WidePark.yaml"));
        var host = GameTestHost.Create(assets: GameTestHost.AssetsWith(("scenes/stage01.yaml", park)));
        host.LoadScene("stage01");
        host.StepFrames(2);
        Object.FindObjectOfType<UIIOPart>()!.OnClickStart();
        host.StepSeconds(4.5);   // the steering hint has gone
        markers = Object.FindObjectOfType<EdgeMarkers>() ?? throw new Xunit.Sdk.XunitException("no EdgeMarkers on the stage HUD");
        var all = Object.FindObjectsOfType<DropdNumber>();
        cones = all.Where(d => d.name.StartsWith("Cone", StringComparison.Ordinal)).Take(keepCones).ToList();
        car = all.First(d => d.name.StartsWith("Car", StringComparison.Ordinal));
        foreach (var d in all)
            if (!cones.Contains(d) && d != car) d.gameObject.SetActive(false);
        car.gameObject.SetActive(false);
        return host;
    }

    private static Vector3 HoleAt => GameManager.Find()!.work.io.transHole!.position;

    private static void Place(Component c, float x, float z)
    {
        var y = c.transform.position.Y;
        c.transform.position = new Vector3(x, y, z);
        if (c.GetComponent<Rigidbody>() is { } rb) rb.velocity = Vector3.Zero;
    }

    private static List<int> Shown(EdgeMarkers m, float above = 0.01f)
    {
        var shown = new List<int>();
        for (int i = 0; i < m.markerCount; i++)
            if (m.Marker(i).alpha > above && m.Marker(i).rect.gameObject.activeInHierarchy) shown.Add(i);
        return shown;
    }

    private static Vector4 Box(RectTransform rt) => rt.worldBox;

    private static bool Overlaps(Vector4 a, Vector4 b) => MathF.Min(a.Z, b.Z) > MathF.Max(a.X, b.X) && MathF.Min(a.W, b.W) > MathF.Max(a.Y, b.Y);

    /// <summary>Everything of the marker (badge and tip) inside the field between the bands, and over no other shown graphic of the HUD.</summary>
    private static void AssertClearOfTheHud(RectTransform marker)
    {
        float scale = marker.GetComponentInParent<Canvas>()!.rootCanvas.scaleFactor;
        var hud = marker.GetComponentInParent<UIIOPart>()!;
        foreach (var g in marker.GetComponentsInChildren<Graphic>(false))
        {
            var box = Box((RectTransform)g.transform);
            Assert.InRange(box.X, 0f, Screen.width);
            Assert.InRange(box.Z, 0f, Screen.width);
            Assert.InRange(box.Y, BottomBand * scale, Screen.height - TopBand * scale);
            Assert.InRange(box.W, BottomBand * scale, Screen.height - TopBand * scale);
            foreach (var other in hud.GetComponentsInChildren<Graphic>(false))
            {
                var path = other.transform;
                if (other.color.a <= 0.01f || path.IsChildOf(marker.parent!) || path.IsChildOf(hud.transform.Find("Joystick")!)) continue;
                var o = Box((RectTransform)other.transform);
                if ((o.Z - o.X) * (o.W - o.Y) > 0.4f * Screen.width * Screen.height) continue;   // a full-screen holder
                Assert.False(Overlaps(box, o), $"the marker's {g.name} lies over {other.name}");
            }
        }
    }

    /// <summary>The angle in degrees between the marker's pointing and the way from its centre to the object on screen.</summary>
    private static float AimError(EdgeMarkers m, int i, Component target)
    {
        var p = Camera.main!.WorldToScreenPoint(target.transform.position);
        var to = new Vector2(p.X, p.Y) - m.Marker(i).rect.screenCenter;
        var dir = m.MarkerDirection(i);
        float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(to), dir), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private static bool InView(Component c)
    {
        var p = Camera.main!.WorldToScreenPoint(c.transform.position);
        float scale = Object.FindObjectOfType<UIIOPart>()!.GetComponent<Canvas>()!.scaleFactor;
        return p.Z > 0f && p.X >= 0f && p.X <= Screen.width && p.Y >= BottomBand * scale && p.Y <= Screen.height - TopBand * scale;
    }

    // the hole starts at (0, -6) near the lower edge of the 12 × 18 ground; the view reaches about 4 units to each side
    [Theory]
    [InlineData(5f, 8f)]     // far right
    [InlineData(-5f, 8f)]    // far left
    [InlineData(0f, 8.3f)]   // straight ahead, under the top band and beyond
    [InlineData(5.5f, -6f)]  // beside the hole, right
    [InlineData(-5.5f, -5f)] // beside the hole, left
    public void AnOutOfViewConeThatFits_GetsOneMarkerOnTheEdge_PointingAtIt(float x, float z)
    {
        using var host = InPlay(out var markers, out var cones, out _);
        Place(cones[0], x, z);
        host.StepSeconds(0.6);
        Assert.False(InView(cones[0]), "the cone should be out of view for this case");
        var shown = Shown(markers);
        Assert.Single(shown);
        var (rect, alpha, count) = markers.Marker(shown[0]);
        Assert.Equal(1f, alpha, 3);
        Assert.Equal(1, count);
        Assert.Equal("1", rect.GetComponentInChildren<Text>()!.text);
        Assert.InRange(AimError(markers, shown[0], cones[0]), 0f, 3f);
        AssertClearOfTheHud(rect);
    }

    [Fact]
    public void AMarker_FadesIn_ThenGoesWhenItsConeIsSwallowed()
    {
        using var host = InPlay(out var markers, out var cones, out _);
        Place(cones[0], 5f, 8f);
        host.StepSeconds(0.2);
        Assert.InRange(markers.Marker(Shown(markers).Single()).alpha, 0.35f, 0.65f);
        host.StepSeconds(0.4);
        Assert.Equal(1f, markers.Marker(Shown(markers).Single()).alpha, 3);

        var io = host.Manager().work.io;
        int dropped = io.dropItems;
        var hole = HoleAt;
        Place(cones[0], hole.X, hole.Z);
        host.StepUntil(() => io.dropItems > dropped, 3, "the cone over the hole to be swallowed");
        host.StepSeconds(0.5);
        Assert.Empty(Shown(markers, above: 0f));
    }

    public static TheoryData<string> NoMarkerCases() => new() { "a car out of view (too big for the hole)", "a cone in view" };

    [Theory]
    [MemberData(nameof(NoMarkerCases))]
    public void NoMarker_ForWhatDoesNotFit_OrWhatIsInView(string what)
    {
        using var host = InPlay(out var markers, out var cones, out var car);
        var hole = HoleAt;
        if (what.StartsWith("a car", StringComparison.Ordinal))
        {
            cones[0].gameObject.SetActive(false);
            car.gameObject.SetActive(true);
            Place(car, 4.5f, 8f);
        }
        else Place(cones[0], hole.X + 1.5f, hole.Z + 2f);
        host.StepSeconds(1);
        Assert.Equal(what.EndsWith("in view", StringComparison.Ordinal) ? 1 : 0, markers.inView);
        Assert.Empty(Shown(markers, above: 0f));
    }

    [Fact]
    public void ConesLyingTogether_ShareOneMarker_WithTheirCount_AndAnotherWayGetsItsOwn()
    {
        using var host = InPlay(out var markers, out var cones, out _, keepCones: 4);
        Place(cones[0], 4.6f, 8f);
        Place(cones[1], 5.2f, 8.2f);
        Place(cones[2], 4.9f, 7.5f);
        Place(cones[3], -5.5f, -5f);
        host.StepSeconds(0.6);
        var shown = Shown(markers);
        Assert.Equal(2, shown.Count);
        var counts = shown.Select(i => markers.Marker(i).count).OrderBy(c => c).ToArray();
        Assert.Equal(new[] { 1, 3 }, counts);
        var three = shown.Single(i => markers.Marker(i).count == 3);
        Assert.Equal("3", markers.Marker(three).rect.GetComponentInChildren<Text>()!.text);
        Assert.InRange(AimError(markers, three, cones[0]), 0f, 12f);
        foreach (var i in shown) AssertClearOfTheHud(markers.Marker(i).rect);
    }

    [Fact]
    public void WithFewLeft_TheMarkersStayDimmed_BesideAFittingObjectInView()
    {
        using var host = InPlay(out var markers, out var cones, out _, keepCones: 2);
        var io = host.Manager().work.io;
        var hole = HoleAt;
        Place(cones[0], hole.X + 1.5f, hole.Z + 2f);
        Place(cones[1], 5f, 8f);
        host.StepSeconds(0.6);
        Assert.Empty(Shown(markers, above: 0f));   // many objects left: what is in view is enough
        io.dropItems = io.allItems - 2;            // as if all but these two had been swallowed
        host.StepSeconds(0.6);
        Assert.Equal(0.4f, markers.Marker(Shown(markers).Single()).alpha, 3);
    }

    [Fact]
    public void OutsideThePlay_NoMarkerShows()
    {
        using var host = InPlay(out var markers, out var cones, out _);
        Place(cones[0], 5f, 8f);
        host.StepSeconds(0.6);
        Assert.Single(Shown(markers));
        host.Manager().work.io.state = IoPartState.TimeupRevive;
        host.Step();
        Assert.Empty(Shown(markers, above: 0f));
    }

    /// <summary>
    /// The HUD itself writes its timer once a second; the markers add nothing to it. The two stretches are equally
    /// long and start at the same point of a second, so the HUD's share is the same in both.
    /// </summary>
    [Fact]
    public void FramesWithMarkersShowing_AllocateNoMoreThanWithoutThem()
    {
        using var host = InPlay(out var markers, out var cones, out _, keepCones: 4);
        Place(cones[0], 4.6f, 8f);
        Place(cones[1], -5.5f, -5f);
        Place(cones[2], 5.5f, -6f);
        Place(cones[3], 0f, 8.3f);
        host.StepSeconds(1);
        Assert.Equal(4, Shown(markers).Count);
        // the lesser of two runs: a one-off of the runtime's own (it came to some 8,000 bytes once in a few runs)
        // lands in one of them, a cost of every frame in both
        long with = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(300);
            with = Math.Min(with, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(4, Shown(markers).Count);
        markers.enabled = false;
        long start = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long without = GC.GetAllocatedBytesForCurrentThread() - start;
        // a little room for what the runtime itself may allocate in either run (a label written anew each frame
        // costs some 38,000 bytes here)
        Assert.True(with <= without + 4096, $"{with} bytes in 300 frames with the markers, {without} without");
    }
}
