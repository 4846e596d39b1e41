using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The stage camera of the real first stage: the whole stage before START and in the result, the hole followed in play.</summary>
public class StageCameraTests
{
    /// <summary>A host over a data folder of its own (the test's scratch folders go when it ends).</summary>
    private static GameHost NewHost(string? dir = null) => GameTestHost.Create(dir);

    private GameHost Stage01(out GameManager gm, out StageCamera cam, out Transform hole)
    {
        var host = NewHost();
        host.LoadScene("stage01");
        gm = host.Manager();
        // The camera component and the hole are looked up after the first frame, once the scene's
        // objects have been set up.
        host.Step();
        cam = Object.FindObjectOfType<StageCamera>() ?? throw new Xunit.Sdk.XunitException("no StageCamera");
        hole = host.Find("Hole").transform;
        return host;
    }

    /// <summary>
    /// Calls the button's handler directly, so no pointer press or layout is involved. The HUD must
    /// already be in the scene.
    /// </summary>
    private static void Start(GameHost host) => Object.FindObjectOfType<UIIOPart>()!.OnClickStart();

    [Fact]
    public void BeforeStart_TheCameraStaysOnTheWholeStage_ThenFollowsTheHoleFromNearer()
    {
        using var host = Stage01(out var gm, out var cam, out var hole);
        host.StepSeconds(1);
        Assert.Equal(StageCamera.State.Overview, cam.state);
        // The comparison is exact: before START the camera must not drift at all, even after a
        // second of frames.
        Assert.Equal(cam.overview, cam.transform.position);
        Start(host);
        host.StepSeconds(3);
        Assert.Equal(StageCamera.State.Follow, cam.state);
        var camera = cam.GetComponent<Camera>()!;
        var onScreen = camera.WorldToViewportPoint(hole.position);
        Assert.InRange(onScreen.X, 0.35f, 0.65f);
        Assert.InRange(onScreen.Y, 0.25f, 0.65f);
        // Nearer means less than three quarters of the distance that the overview point has from
        // the same hole position.
        Assert.True(Vector3.Distance(cam.transform.position, hole.position) < Vector3.Distance(cam.overview, hole.position) * 0.75f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.4f)]
    [InlineData(4.35f)]
    public void AtAnyCornerAndSize_NoMoreThanTheEdgeRoomShowsBeyondTheGround(float scale)
    {
        using var host = Stage01(out var gm, out var cam, out var hole);
        Start(host);
        host.Step();
        var camera = cam.GetComponent<Camera>()!;
        // The four corners press the camera against two borders of the ground at a time, which is
        // where it could show most of what lies beyond.
        foreach (var (x, z) in new[] { (-6f, -9f), (6f, -9f), (-6f, 9f), (6f, 9f) })
        {
            hole.position = new Vector3(x, 0f, z);
            hole.localScale = new Vector3(scale, scale, 1f);
            // The camera is put at its goal directly, after the hole has its place and size,
            // because both are set by hand and no frame runs in between.
            cam.transform.position = cam.Goal();
            // the ground point under each picture border that the HUD leaves free lies inside the ground and its room
            foreach (var (vx, vy) in new[] { (0.5f, 0.17f), (0.5f, 0.9f), (0f, 0.5f), (1f, 0.5f) })
            {
                var ray = camera.ViewportPointToRay(new Vector3(vx, vy, 0f));
                // The ground is the plane at height 0, so the ray meets it where origin.Y + t *
                // direction.Y is 0. From a height of 10 with a direction.Y of -0.5, t is 20.
                float t = -ray.origin.Y / ray.direction.Y;
                var g = ray.origin + ray.direction * t;
                // Side points are tested for width and top and bottom points for depth. The limits
                // come to 6.61 in x and 9.61 in z, and the ground point may lie on either side of
                // the middle.
                bool wider = (vx is 0f or 1f) && MathF.Abs(g.X) > 6.2f + 0.41f;
                bool deeper = vx == 0.5f && MathF.Abs(g.Z) > 9.2f + 0.41f;
                if (wider || deeper)
                {
                    // only where the view is larger than the ground may the camera show more: then it stands in the middle
                    var (minX, maxX, minZ, maxZ) = cam.AimBounds(Vector3.Distance(cam.transform.position, g));
                    // Equal bounds mean that the camera has no room to move along that axis and
                    // stands in the middle, the one case in which showing more is accepted.
                    Assert.True(wider ? minX == maxX : minZ == maxZ, $"hole at ({x}, {z}), scale {scale}: the ground point {g} under ({vx}, {vy}) is beyond the room");
                }
            }
        }
    }

    [Fact]
    public void AtTheEndOfThePlay_TheCameraGoesBackToTheWholeStage()
    {
        using var host = Stage01(out var gm, out var cam, out var hole);
        Start(host);
        host.StepSeconds(2);
        Assert.NotEqual(cam.overview, cam.transform.position);
        // The flag alone sends the camera back; the play state is not changed here.
        gm.work.io.isResult = true;
        host.StepSeconds(2.5);
        Assert.Equal(StageCamera.State.Result, cam.state);
        Assert.True(Vector3.Distance(cam.overview, cam.transform.position) < 0.01f);
    }

    [Fact]
    public void TheLeverTheHoleMovesBy_LeadsTheCamera_AndALiftedFingerLeadsNoMore()
    {
        using var host = Stage01(out var gm, out var cam, out var hole);
        Start(host);
        host.Step();
        const float unit = 540f / 50f;   // drag pixels of one lever unit; a full lever is five
        Vector3 GoalAtTheMiddle()
        {
            hole.position = Vector3.Zero;
            return cam.Goal();
        }

        host.Pointer.Press(270, 300);
        host.Step();
        host.Pointer.MoveTo(270 + 5 * unit, 300);
        host.Step();
        var right = GoalAtTheMiddle();
        host.Pointer.MoveTo(270 + 5 * unit, 300 + 5 * unit);   // cut back to a full lever up and to the right
        host.Step();
        var upRight = GoalAtTheMiddle();
        host.Pointer.Release();
        host.Step();
        var stopped = GoalAtTheMiddle();

        // the on-screen stick keeps its last reading after the release; the hole, and so the camera, stop
        Assert.NotEqual(Vector2.Zero, gm.work.joystick.analog);
        Assert.Equal(Vector2.Zero, Object.FindObjectOfType<HoleMove>()!.lever);
        Assert.True(right.X > stopped.X + 1.5f, $"full lever right: {right}, stopped: {stopped}");
        Assert.Equal(stopped.Z, right.Z, 3);
        Assert.True(upRight.Z > stopped.Z + 1f && upRight.X > stopped.X + 1f, $"up and right: {upRight}, stopped: {stopped}");
    }
}
