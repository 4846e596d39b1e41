/*
 * Drives the real first stage in a headless host and checks how its parts behave together. Most
 * tests load it through Stage01, switch the play state on the manager, feed pointer drags or set
 * fields directly, step frames and read transforms, meshes or counters back. Drags are given in
 * lever units through Unit, and they steer only once the state is Play. Time and object lookup are
 * static, so the order of loading and of changes matters where a test uses them.
 */
using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Rendering;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The hole stage's parts on the real first stage: steering, the ground builder, rings, swallowing.</summary>
public class HoleStageTests
{
    /// <summary>
    /// Returns the stage after one frame has run, still waiting for its start. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static GameHost Stage01(out GameManager gm)
    {
        var host = GameTestHost.Create();
        host.LoadScene("stage01");
        gm = host.Manager();
        host.Step();
        return host;
    }

    /// <summary>Pixels of drag for one unit of lever on the 540-wide headless screen: the stage's input counts 50 units a screen width.</summary>
    private const float Unit = 540f / 50f;

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Throws with the type's name instead of returning null, so a missing component is reported as
    /// such. The search names no host.
    /// </summary>
    private static T The<T>() where T : Component => Object.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);

    /// <summary>
    /// The lever is the drag since the press, in units. (3, 4) has length 5 and gives the analog
    /// stick 3/5 and 4/5. Dragging on to (12, 16), length 20, is cut back to length 5, so X / 5
    /// stays 0.6.
    /// </summary>
    [Fact]
    public void Lever_ExactlyAtTheMaximum_IsKept_LongerIsCutToIt()
    {
        using var host = Stage01(out var gm);
        gm.SetIoPartState(IoPartState.Play);
        var move = The<HoleMove>();
        host.Pointer.Press(270, 300);
        host.Step();
        host.Pointer.MoveTo(270 + 3 * Unit, 300 + 4 * Unit);     // (3, 4): length 5, the maximum
        host.Step();
        AssertNear(new Vector3(3, 0, 4), move.vec);
        Assert.Equal(0.6f, gm.work.joystick.analog.X, 4);
        Assert.Equal(0.8f, gm.work.joystick.analog.Y, 4);
        host.Pointer.MoveTo(270 + 12 * Unit, 300 + 16 * Unit);   // (9, 12) more: cut back to length 5, same direction
        host.Step();
        Assert.Equal(5f, move.vec.Length(), 4);
        Assert.Equal(0.6f, move.vec.X / 5f, 4);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(Vector3.Zero, move.vec);
        Assert.Contains("vec clear!!", host.Log.ToString());
    }

    [Fact]
    public void TheStick_StaysUnderTheFinger_ThroughAFullLeverAndPastIt()
    {
        using var host = Stage01(out var gm);
        gm.SetIoPartState(IoPartState.Play);
        host.Step();
        var stick = The<JoystickUI>();
        // Turns screen pixels into canvas units, so the finger and the handle can be compared.
        float toCanvas = gm.work.m2sMagnification;
        host.Pointer.Press(200, 300);
        host.Step();
        // a third of a full lever, then far past it to the right, then up: the handle is where the finger is
        foreach (var finger in new[] { new Vector2(200 + 5 * Unit / 3, 300), new Vector2(200 + 12 * Unit, 300), new Vector2(200 + 12 * Unit, 300 + 4 * Unit) })
        {
            host.Pointer.MoveTo(finger);
            host.Step();
            // The handle's position is relative to its background, so the sum is its place on the
            // canvas, whichever of the two has moved.
            var handle = stick.BackGround!.anchoredPosition + stick.Handle!.anchoredPosition;
            Assert.True(Vector2.Distance(finger * toCanvas, handle) < 0.5f, $"the finger at {finger * toCanvas}, the handle at {handle}");
        }
        Assert.Equal(5f, The<HoleMove>().vec.Length(), 3);
    }

    [Fact]
    public void Steering_KeepsTheRimInsideTheGround_AndStopsOutsidePlay()
    {
        using var host = Stage01(out var gm);
        var hole = The<HoleMove>().transform;
        var start = hole.localPosition;
        host.Pointer.Press(270, 300);
        host.Step();
        // 100 pixels are about 9.3 units, well past the maximum of 5, so a hole that ignored the
        // play state would show it.
        host.Pointer.MoveTo(270, 200);            // full lever toward −z, the near edge
        host.StepSeconds(1);
        Assert.Equal(start, hole.localPosition);  // still waiting for the start

        gm.SetIoPartState(IoPartState.Play);
        host.Step();
        Assert.Equal(Vector3.Zero, The<HoleMove>().vec);   // the drag before the start does not count
        // The finger is still down from before the start, so this further 54 pixels alone makes
        // the lever.
        host.Pointer.MoveTo(270, 200 - 5 * Unit);   // full lever
        host.StepSeconds(4);
        // The centre stops at the hole's radius plus a margin of 0.3 from the edge. The ground is
        // 14 deep, so its near edge lies at −7.
        float r = hole.localScale.X * 0.5f + 0.3f;
        Assert.Equal(-7f + r, hole.localPosition.Z, 3);   // the near edge of the 10 × 14 ground
        Assert.Equal(start.X, hole.localPosition.X, 3);
    }

    [Fact]
    public void Ground_IsRebuiltOncePerStepAfterAMove_AndNeverWithout()
    {
        using var host = Stage01(out var gm);
        var builder = The<HoleColliderBuilder>();
        The<HoleMove>().enabled = false;          // nothing assigns the hole's transform now
        // Lets any rebuild still due from loading finish before the version is noted.
        host.StepFrames(5);
        var mesh = builder.generatedMesh!;
        int version = mesh.version;
        host.StepFrames(30);
        Assert.Same(mesh, builder.generatedMesh);
        Assert.Equal(version, mesh.version);

        var t = builder.transform;
        // Assigning an equal value must not count as a change, or a resting hole would rebuild the
        // ground each step.
        t.localPosition = t.localPosition;        // the same place and size, as the steering sets them at rest
        t.localScale = t.localScale;
        host.StepFrames(10);
        Assert.Equal(version, mesh.version);

        // Two changes fall before the same step, and they must cost one rebuild together, not one
        // each.
        t.localPosition += new Vector3(0.1f, 0f, 0f);
        t.localScale *= 1.01f;
        int rebuilds = 0;
        int seen = mesh.version;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            // Counts the steps in which the version changed, so a rebuild that repeated on later
            // steps would show too.
            if (seen != mesh.version) { rebuilds++; seen = mesh.version; }
        }
        Assert.Equal(1, rebuilds);
        Assert.Same(mesh, builder.generatedMesh);   // the one mesh is refilled, never replaced
    }

    [Fact]
    public void AtTimeScale0_TheHoleNeitherMovesNorGrows_WhileTheLeverStillGathers()
    {
        using var host = Stage01(out var gm);
        var io = gm.work.io;
        var move = The<HoleMove>();
        var hole = move.transform;
        gm.SetIoPartState(IoPartState.Play);
        host.Pointer.Press(270, 300);
        host.Step();
        io.holeScale = hole.localScale.X + 1f;      // a size to ease toward
        Time.timeScale = 0f;                        // the item shop opened during the play
        var (place, size) = (hole.localPosition, hole.localScale);

        // Two drags of one unit on each axis, in separate steps, must add up to (2, 2) while time
        // stands still.
        host.Pointer.MoveTo(270 + Unit, 300 + Unit);
        host.Step();
        host.Pointer.MoveTo(270 + 2 * Unit, 300 + 2 * Unit);
        host.StepFrames(10);

        AssertNear(new Vector3(2, 0, 2), move.vec);
        Assert.Equal((place, size), (hole.localPosition, hole.localScale));
        Time.timeScale = 1f;
        // The finger has not moved since, so this step moves the hole by the lever gathered during
        // the halt.
        host.Step();
        Assert.NotEqual(place, hole.localPosition);
        Assert.True(hole.localScale.X > size.X);
    }

    [Fact]
    public void DuringTheResult_TheShownSizeStands_WhileTheEasedSizeMovesOn()
    {
        // the same size level gained in two plays, one of them in its result
        using var shown = Stage01(out var gmShown);
        // Fetched before the second stage loads, because the static search could otherwise return
        // the other host's hole.
        var shownHole = The<HoleMove>().transform;
        using var result = Stage01(out var gmResult);
        var resultHole = The<HoleMove>().transform;
        float start = resultHole.localScale.X;
        gmResult.work.io.isResult = true;
        gmResult.work.io.holeScale = gmShown.work.io.holeScale = start + 1f;

        shown.StepSeconds(0.5);
        result.StepSeconds(0.5);
        Assert.Equal(start, resultHole.localScale.X);
        Assert.Equal(start, gmResult.work.io.transHole!.localScale.X);
        Assert.True(shownHole.localScale.X > start);

        gmResult.work.io.isResult = false;
        shown.Step();
        result.Step();
        // Compared without tolerance: both stages have run the same number of steps toward the
        // same size, so the easing must have passed through the same values.
        Assert.Equal(shownHole.localScale.X, resultHole.localScale.X);   // the eased size went on all along
    }

    /// <summary>
    /// The factor is speedUp × items, raised to 1 when smaller: 0.5 × 1 = 0.5 gives 1, 0.5 × 3
    /// gives 1.5, and no items gives 1 whatever the share.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1f)]     // below 1 with one item: no slower than without
    [InlineData(0.5f, 3, 1.5f)]
    [InlineData(1.5f, 0, 1f)]
    [InlineData(1.5f, 1, 1.5f)]
    public void TheSpeedFactor_IsTheItemsShare_ButNeverBelow1(float speedUp, int items, float factor)
    {
        using var host = Stage01(out var gm);
        var io = gm.work.io;
        var hole = The<HoleMove>().transform;
        gm.data.specialItemEffets.SpeedUp = speedUp;
        io.spSpeedUpCount = items;
        gm.SetIoPartState(IoPartState.Play);
        host.Pointer.Press(270, 300);
        host.Step();
        host.Pointer.MoveTo(270, 300 + 5 * Unit);   // full lever toward +z
        host.Step();

        // Read after the lever has reached its maximum, so the six frames measured, a tenth of a
        // second, all run at full speed.
        float z = hole.localPosition.Z;
        host.StepFrames(6);

        Assert.Equal(io.holeSpeed * factor, (hole.localPosition.Z - z) / (6f / 60f), 2);
    }

    /// <summary>
    /// The count is range × 101 with the fraction dropped: 0.5 gives 50.5, so 50, and 0.999 gives
    /// 100.9, so 100. At 0.005 the result is 0.505, so no point is left and the line is switched
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50)]
    [InlineData(0.999f, 100)]
    [InlineData(1f, 101)]
    [InlineData(0.005f, 0)]
    public void GaugeRing_DrawsTheTruncatedShareOfIts101Points(float range, int points)
    {
        using var host = Stage01(out _);
        var gauge = The<CircleGage>();
        gauge.SetRange(range);
        var line = gauge.GetComponent<LineRenderer>()!;
        Assert.Equal(points, line.positionCount);
        Assert.Equal(points > 0, line.enabled);
    }

    [Fact]
    public void Rings_StartBelowTheHole_AndRunTowardMinusXFirst()
    {
        // The last point falls on the first, so 101 points make 100 segments and a closed ring.
        var points = new Vector3[101];
        CircleBase.FillRing(points, 0.595f);
        Assert.Equal(0f, points[0].X, 5);
        Assert.Equal(-0.595f, points[0].Z, 5);
        Assert.True(points[1].X < 0f);
        Assert.Equal(points[0].X, points[100].X, 4);
        Assert.Equal(points[0].Z, points[100].Z, 4);
    }

    [Fact]
    public void AnObjectExactlyAtTheSwallowHeight_IsNotSwallowed_AndOneBelowCountsOnlyInPlay()
    {
        using var host = Stage01(out var gm);
        var io = gm.work.io;
        var cone = GameObject.Find("Cone (1)")!;
        // Kinematic, so gravity cannot pull the cone off the exact height under test.
        cone.GetComponent<Rigidbody>()!.isKinematic = true;
        cone.transform.position = new Vector3(3, -0.5f, 3);
        gm.SetIoPartState(IoPartState.Play);
        host.StepFrames(3);
        Assert.Equal(0, io.dropItems);

        // Writes the state field directly, so only the swallow test's condition changes and no
        // state switch runs.
        gm.work.io.state = IoPartState.WaitingStart;
        cone.transform.position = new Vector3(3, -0.51f, 3);
        host.StepFrames(3);
        Assert.Equal(0, io.dropItems);           // not in play: the test repeats next frame
        gm.work.io.state = IoPartState.Play;
        host.StepFrames(3);
        Assert.Equal(1, io.dropItems);
        // Counting renames the object: the number goes and an underscore is put in front. Other
        // tests can use the name as the sign that it was swallowed.
        Assert.Equal("_Cone", cone.name);
        Assert.Equal(1, io.points);
    }

    [Fact]
    public void UnderTheMovingHole_AnObjectFallsInAndCountsOnce_WhileFarObjectsStayPut()
    {
        using var host = Stage01(out var gm);
        var io = gm.work.io;
        var hole = The<HoleMove>();
        var near = GameObject.Find("Cone (1)")!;
        var far = new[] { "Car (1)", "Tree (4)", "Bench (1)", "Bush (2)" }.Select(n => GameObject.Find(n)!).ToArray();
        var farStart = far.Select(g => g.transform.position).ToArray();
        gm.SetIoPartState(IoPartState.Play);
        int allItems = io.allItems;

        // drag toward the cone until it is gone, the way a finger would
        host.Pointer.Press(270, 300);
        host.Step();
        // The condition also steers, once each time it is asked, so the drag follows the cone as
        // the hole nears it.
        host.StepUntil(() =>
        {
            var to = near.transform.position - hole.transform.position;
            var lever = new Vector2(to.X, to.Z);
            // The lever is 8 times the distance, at most 5: from 0.625 away it is full, at 0.25 it
            // is 2, which keeps the hole from overshooting. Almost above the cone the vector is
            // left as it is, since normalizing a zero length would give NaN.
            if (lever.Length() > 1e-3f) lever = Vector2.Normalize(lever) * MathF.Min(5f, lever.Length() * 8f);
            // Dragging is relative, so the pointer moves by the difference between the wanted
            // lever and the present one: from (3, 0) to (4, 0) is 10.8 pixels.
            host.Pointer.MoveTo(host.Pointer.Position + (lever - new Vector2(hole.vec.X, hole.vec.Z)) * Unit);
            return near.name == "_Cone";
        }, 10, "the cone to fall in");
        host.StepSeconds(1);
        // Fails if the cone is listed twice as well as if it is missing.
        Assert.Single(io.dropItemList, o => ReferenceEquals(o, near));
        Assert.Equal(allItems, io.allItems);
        Assert.False(near.activeSelf);           // gone half a second after it was counted
        for (int i = 0; i < far.Length; i++)
        {
            // across the ground: a round bush settles a few millimetres into its contact wherever it stands
            var moved = far[i].transform.position - farStart[i];
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.001f && MathF.Abs(moved.Y) < 0.01f, far[i].name + " moved");
        }
    }

    [Fact]
    public void TheGemsShow_OnlyOnTheFourthPlay()
    {
        using (var host = Stage01(out _))
            Assert.Null(GameObject.Find("Gem (1)"));

        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        // Three plays already saved make the next load the fourth. The save must be in place
        // before the host is created on this folder.
        XmlUtil.Seialize(Path.Combine(dir, SaveData.eSAVENAME), new SaveData { _levelPlayCount = 3 });
        using var fourth = GameTestHost.Create(dir);
        fourth.LoadScene("stage01");
        fourth.StepFrames(2);
        Assert.NotNull(GameObject.Find("Gem (1)"));
    }
}
