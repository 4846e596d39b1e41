/*
 * Checks which renderers a StaticBatches plan merges, when it drops them and when a batch has to
 * be merged again, with nothing drawn. The tests build one small scene through the nested Batches
 * fixture and move time on with Frames, which plans a frame and then measures the batches left
 * dirty. They then read Batches, Loose, Dirty, Level and Casts. A test that must see Dirty set
 * calls Plan.Plan itself, because Frames would measure the batch at once and clear the flag. Both
 * routes take their number from the same Frame counter, so frame numbers rise by one throughout.
 */
using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib.Tests;

/// <summary>Which still shapes are merged, when they leave, and when a batch is merged again: the decisions alone, no drawing.</summary>
public class StaticBatchTests
{
    /// <summary>Two cubes in one 8-unit patch of ground, a small ball in the next, and the camera high above.</summary>
    private const string Scene = """
          - name: Main Camera
            tag: MainCamera
            position: [0, 40, 0]
            rotation: [90, 0, 0]
            components:
              - Camera: { fieldOfView: 50 }
          - name: A
            position: [1, 0, 1]
            components:
              - MeshFilter: { primitive: Cube }
              - MeshRenderer: { color: "#C98A4B" }
          - name: B
            position: [3, 0, 2]
            components:
              - MeshFilter: { primitive: Cube }
              - MeshRenderer: {}
          - name: Ball
            position: [12, 0, 1]
            scale: 0.3
            components:
              - MeshFilter: { primitive: Sphere }
              - MeshRenderer: {}
        """;

    /// <summary>
    /// Holds one host and one plan for a single test. The field initializer loads the scene before
    /// the constructor body builds the plan.
    /// </summary>
    private sealed class Batches : IDisposable
    {
        public readonly GameHost Host = RaylibTestHost.WithScene(Scene);
        public readonly StaticBatches Plan;
        public int Frame;

        public Batches()
        {
            // The plan and its ShapeDetail get the same cache, so both look meshes up in one
            // place.
            var meshes = new MeshCache();
            Plan = new StaticBatches(meshes, new ShapeDetail(meshes));
        }

        /// <summary>Shadow-map texels per unit: a cube 1 unit across spans 2, the smallest caster the sun's pass draws.</summary>
        public float Texels = 2f;

        /// <summary>
        /// Built anew on each read, so a moved camera or a changed Texels counts from the next
        /// frame. Read it after Host.MakeCurrent, because Camera.main is static.
        /// </summary>
        public Sizing Sizing => new(Camera.main, 1920, Texels);

        /// <summary>Decides <paramref name="frames"/> frames and merges what it asked for, as the window would.</summary>
        public void Frames(int frames)
        {
            Host.MakeCurrent();
            var rs = Host.Window.Drawables;
            for (int i = 0; i < frames; i++)
            {
                // Planning comes first because it decides which batches are dirty; Measure then
                // works out their members and clears the flag.
                Plan.Plan(rs, Sizing, Frame++);
                foreach (var b in Plan.Batches)
                    if (b.Dirty) Plan.Measure(b, Sizing);
            }
        }

        public bool Merged(string name) => BatchOf(name) is not null;

        /// <summary>
        /// Finds a batch by the name of one of its renderers, so names in the scene must be unique.
        /// Null means the shape is in no batch: either loose or not drawn.
        /// </summary>
        public StaticBatches.Batch? BatchOf(string name) =>
            Plan.Batches.FirstOrDefault(b => b.Members.Any(m => m.Renderer.name == name));

        public void Dispose()
        {
            // The plan goes first, while the host whose renderers it refers to is still there.
            Plan.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void StillShapes_JoinTheirPatchOnceSettled_OneBatchAPatch()
    {
        using var b = new Batches();
        // Frames 0 to SettleFrames - 1 leave every shape loose; the merge comes with the frame
        // numbered SettleFrames.
        b.Frames(StaticBatches.SettleFrames);
        Assert.Empty(b.Plan.Batches);
        Assert.Equal(["A", "B", "Ball"], b.Plan.Loose.Select(r => r.name).Order());

        b.Frames(1);

        Assert.Empty(b.Plan.Loose);
        // A at x 1 and B at x 3 both lie in the patch from 0 to 8, while Ball at x 12 lies in the
        // one from 8 to 16.
        Assert.Same(b.BatchOf("A"), b.BatchOf("B"));
        Assert.NotSame(b.BatchOf("A"), b.BatchOf("Ball"));
        Assert.Equal(2, b.Plan.Batches.Count);
    }

    /// <summary>What a merged shape may do, and whether it leaves its batch for it (and is still drawn, loose).</summary>
    public static TheoryData<string, Action<GameObject>, bool> Changes => new()
    {
        { "moved", go => go.transform.position += new Vector3(0.01f, 0, 0), true },
        { "recoloured", go => go.GetComponent<MeshRenderer>()!.color = Color.red, true },
        { "made see-through", go => go.GetComponent<MeshRenderer>()!.color = new Color(1, 1, 1, 0.5f), true },
        { "its shadow turned off", go => go.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off, true },
        { "given another shape", go => go.GetComponent<MeshFilter>()!.primitive = PrimitiveType.Cylinder, true },
        { "position set to where it is", go => go.transform.position = go.transform.position, true },
        { "disabled", go => go.GetComponent<MeshRenderer>()!.enabled = false, false },
        { "destroyed", go => Object.DestroyImmediate(go), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedShape_LeavesItsBatch_WhichIsMergedAgainWithoutIt(string what, Action<GameObject> change, bool drawnLoose)
    {
        using var b = new Batches();
        b.Frames(StaticBatches.SettleFrames + 1);
        var batch = b.BatchOf("A")!;
        // The merge has cleared the flag, so a dirty batch further down can only come from the
        // change.
        Assert.False(batch.Dirty);

        change(b.Host.Find("A"));
        b.Host.MakeCurrent();
        // One planned frame without Measure: the shape must leave on the very next frame, and
        // Dirty must still be there to read.
        b.Plan.Plan(b.Host.Window.Drawables, b.Sizing, b.Frame++);

        Assert.False(b.Merged("A"), what);
        Assert.True(batch.Dirty, what);
        // B stays in the same batch object, so losing a member does not break up the batch or make
        // the others settle again.
        Assert.Same(batch, b.BatchOf("B"));
        // A disabled or destroyed shape must be missing from Loose as well, or it would still be
        // drawn.
        Assert.Equal(drawnLoose, b.Plan.Loose.Any(r => r.name == "A"));
    }

    [Fact]
    public void AMerge_TakesItsShapes_InTheOrderOfTheGroundTheyStandOn()
    {
        using var b = new Batches();
        // B settles after A but stands on a cell before it once both are in the batch
        b.Host.Find("A").transform.position = new Vector3(5.5f, 0, 5.5f);
        b.Frames(StaticBatches.SettleFrames + 1);
        // By the cell numbering tested below, B at (3, 2) is cell 1 + 4 + 8 = 13 and A at (5, 5)
        // is cell 1 + 2 + 16 + 32 = 51, so B comes first.
        Assert.Equal(["B", "A"], b.BatchOf("A")!.Members.Select(m => m.Renderer.name));
    }

    /// <summary>
    /// The numbers interleave the bits of the cell's x and z within its patch, x in the lower place
    /// of each pair: (2, 0) gives 4 and (7, 7) gives 63. Below zero the position is floored, so
    /// -0.5 falls in cell -1, which is 7 within its patch, and both axes together give 63.
    /// </summary>
    [Theory]
    // the cells of a square of two, of four and of eight in turn
    [InlineData(0.5f, 0.5f, 0)]
    [InlineData(1.5f, 0.5f, 1)]
    [InlineData(0.5f, 1.5f, 2)]
    [InlineData(1.5f, 1.5f, 3)]
    [InlineData(2.5f, 0.5f, 4)]
    [InlineData(7.5f, 7.5f, 63)]
    [InlineData(8.5f, 0.5f, 0)]      // the next patch starts again
    [InlineData(-0.5f, -0.5f, 63)]   // and so does one below zero
    public void Cells_AreNumbered_SoThatNeighboursFollowEachOther(float x, float z, int cell)
    {
        Assert.Equal(cell, StaticBatches.CellOf(new Vector3(x, 0, z)));
    }

    [Fact]
    public void AShapeThatMoved_ComesBackOnceItHasStoodStillAgain()
    {
        using var b = new Batches();
        b.Frames(StaticBatches.SettleFrames + 1);
        var a = b.Host.Find("A");
        for (int i = 0; i < 10; i++)   // pushed about for a while
        {
            a.transform.position += new Vector3(0.01f, 0, 0);
            // One frame after each push, so the plan sees every new position and starts the wait
            // over.
            b.Frames(1);
            Assert.False(b.Merged("A"));
        }
        // The frame that saw the last push counts too: 1 + (SettleFrames - 1) frames still leave A
        // loose, as at the start, and one more merges it.
        b.Frames(StaticBatches.SettleFrames - 1);
        Assert.False(b.Merged("A"));
        b.Frames(1);
        Assert.Same(b.BatchOf("B"), b.BatchOf("A"));
    }

    [Fact]
    public void SeeThroughShapesAndRuntimeMeshes_AreNeverMerged()
    {
        using var b = new Batches();
        b.Host.Find("A").GetComponent<MeshRenderer>()!.color = new Color(1, 0, 0, 0.5f);
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], triangles = [0, 1, 2] };
        b.Host.Find("B").GetComponent<MeshFilter>()!.sharedMesh = mesh;

        // Three times the wait, so A and B are loose because of what they are and not because they
        // are still settling. Ball shows that merging did go on.
        b.Frames(StaticBatches.SettleFrames * 3);

        Assert.False(b.Merged("A"));
        Assert.False(b.Merged("B"));
        Assert.True(b.Merged("Ball"));
        Assert.Equal(["A", "B"], b.Plan.Loose.Select(r => r.name).Order());
    }

    [Fact]
    public void ASphereMergedCoarse_IsMergedAgainWhenTheCameraClosesIn_AndNotWhileItStaysFar()
    {
        using var b = new Batches();
        b.Frames(StaticBatches.SettleFrames + 1);
        var ball = b.BatchOf("Ball")!;
        var member = ball.Members.Single();
        // At a height of 40 with a 50 degree view, 1920 pixels cover 2 * 40 * tan(25°) = 37.3
        // units, so 0.3 units take about 15 pixels.
        Assert.True(member.Level > 0, $"a ball 15 pixels across is merged at level {member.Level}");

        var cam = b.Host.Find("Main Camera").transform;
        cam.position = new Vector3(12, 38, 1);   // a little closer: the coarse copy still fits
        b.Frames(1);
        Assert.Same(ball, b.BatchOf("Ball"));
        Assert.Equal(member.Level, ball.Members.Single().Level);

        // From 2 units up the ball covers about 309 pixels, against 16 from a height of 38, so the
        // coarse copy no longer fits.
        cam.position = new Vector3(12, 2, 1);    // right over it
        b.Host.MakeCurrent();
        // Planned by hand, so that the request to merge again can be seen before Measure answers
        // it.
        b.Plan.Plan(b.Host.Window.Drawables, b.Sizing, b.Frame++);
        Assert.True(ball.Dirty);
        b.Plan.Measure(ball, b.Sizing);
        Assert.Equal(0, ball.Members.Single().Level);
    }

    [Fact]
    public void ACasterUnderTwoTexels_IsLeftOutOfTheSunsMerge_UntilTheMapShowsItLargerByTheSlack()
    {
        using var b = new Batches();
        b.Frames(StaticBatches.SettleFrames + 1);
        var ball = b.BatchOf("Ball")!;
        // At 2 texels a unit the ball spans 0.3 * 2 = 0.6, under the limit of 2, while the cubes
        // span exactly 2 and do cast.
        Assert.False(ball.Members.Single().Casts, "a ball 0.3 units across, 0.6 texels");
        Assert.All(b.BatchOf("A")!.Members, m => Assert.True(m.Casts, m.Renderer.name));

        b.Texels = 9f;    // 2.7 texels: grown past the limit, not by the slack
        b.Frames(1);
        // The margin keeps a caster near the limit from going in and out, with a new merge each
        // time. It ends somewhere above 2.7 texels and no later than 3.
        Assert.False(ball.Members.Single().Casts);

        b.Texels = 10f;   // 3 texels
        b.Frames(1);
        Assert.True(ball.Members.Single().Casts);
        Assert.Same(ball, b.BatchOf("Ball"));
    }
}
