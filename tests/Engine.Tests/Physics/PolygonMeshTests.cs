/*
 * Checks the ground mesh that PolygonCollider2D cuts from its paths, path 0 being the outline and
 * the later ones holes, and the MeshCollider that takes such a mesh over. The Outline helper
 * builds a collider on a host, and CreateMesh or UpdateMesh turns it into triangles. Results are
 * held against independent answers: an area computed by Clipper, a mesh from a new outline, or
 * point-by-point coverage. Collider tests assign sharedMesh, then call SyncTransforms or step the
 * host before they read its shapes, since those follow the mesh only then.
 */
using System.Numerics;
using Clipper2Lib;
using CsCheck;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Input;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>The polygon outline and the ground mesh made from it; the mesh collider that swaps only changed triangles.</summary>
public class PolygonMeshTests
{
    /// <summary>
    /// Listed clockwise in x and y. The outline's y becomes the mesh's z, so this covers 600 square
    /// units from (-10, -15) to (10, 15).
    /// </summary>
    private static readonly Vector2[] Rect20x30 = [new(10, 15), new(10, -15), new(-10, -15), new(-10, 15)];

    /// <summary>
    /// A regular polygon wound counter-clockwise, its first corner at c + (r, 0). The corners lie
    /// on the circle, so the flat sides come as near to the centre as r · cos(π / n); with n = 4 it
    /// is a diamond.
    /// </summary>
    private static Vector2[] Circle(Vector2 c, float r, int n = 32) =>
        Enumerable.Range(0, n).Select(i => c + r * new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n))).ToArray();

    /// <summary>
    /// The host is made current first because new GameObject names no host. pathCount has to be set
    /// before the loop: SetPath throws for an index at or past the count.
    /// </summary>
    private static PolygonCollider2D Outline(GameHost host, float tileSize, params Vector2[][] paths)
    {
        host.MakeCurrent();
        var p = new GameObject("Outline").AddComponent<PolygonCollider2D>();
        p.tileSize = tileSize;
        p.pathCount = paths.Length;
        for (int i = 0; i < paths.Length; i++) p.SetPath(i, paths[i]);
        return p;
    }

    /// <summary>
    /// Works out the area with Clipper alone, as path 0 minus the union of the rest. Holes are
    /// turned to positive winding first, because under the non-zero rule two overlapping holes of
    /// opposite winding would cancel to 0 where they overlap and leave ground there. Rect20x30 with
    /// a 32-sided hole of radius 2 gives 600 - 12.486 = 587.514.
    /// </summary>
    private static double ExpectedArea(Vector2[][] paths)
    {
        PathsD P(IEnumerable<Vector2[]> ps) => new(ps.Select(p => new PathD(p.Select(v => new PointD(v.X, v.Y)))));
        var holes = P(paths.Skip(1)).Select(h => Clipper.IsPositive(h) ? h : Clipper.ReversePath(h));
        return Clipper.Area(Clipper.Difference(P(paths.Take(1)), new PathsD(holes), FillRule.NonZero, 6));
    }

    private static double Area(Mesh mesh)
    {
        double area = 0;
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Half the cross product's Y is the signed area seen from above. The corners (0,0,0),
        // (0,0,1), (1,0,1) give +0.5; swapping the last two gives -0.5, so a flipped triangle
        // makes the total fall short.
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y / 2;
        return area;   // counted positive only for triangles that face up
    }

    /// <summary>
    /// Tile size 0 asks for one piece without a grid. With tiles of 2 on Rect20x30 the grid lines
    /// lie at even x and odd y, so the diamond at (1, 0) has its corners on the lines x = 0, x = 2,
    /// y = 1 and y = -1. The hole at x = 30 misses the outline and must leave all 600 square units.
    /// </summary>
    public static TheoryData<string, float, Vector2[][]> Regions => new()
    {
        { "hole in the middle", 2f, [Rect20x30, Circle(Vector2.Zero, 2)] },
        { "one piece", 0f, [Rect20x30, Circle(Vector2.Zero, 2)] },
        { "hole across a tile corner", 2f, [Rect20x30, Circle(new Vector2(4, 6), 1.3f)] },
        { "hole corners on tile lines", 2f, [Rect20x30, Circle(new Vector2(1, 0), 1f, 4)] },
        { "hole across the outline", 2f, [Rect20x30, Circle(new Vector2(9.5f, 0), 2)] },
        { "hole outside", 2f, [Rect20x30, Circle(new Vector2(30, 0), 2)] },
        { "overlapping holes, either winding", 3f, [Rect20x30, Circle(new Vector2(1, 1), 2), Circle(new Vector2(2, 1), 2).Reverse().ToArray()] },
        { "outline wound the other way", 2f, [Rect20x30.Reverse().ToArray(), Circle(Vector2.Zero, 2)] },
        { "no hole", 4f, [Rect20x30] },
        { "triangle outline", 1f, [[new(0, 0), new(6, 0), new(0, 5)], Circle(new Vector2(1, 1), 0.5f)] },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void CreateMesh_CoversTheRegionInsidePathZeroAndOutsideTheOthers_FacingUp(string what, float tileSize, Vector2[][] paths)
    {
        using var host = TestHost.Create();
        var mesh = Outline(host, tileSize, paths).CreateMesh(false, false);
        // The total alone could hide an overlap that makes up for a gap or a flipped triangle, so
        // the loop below also tests each triangle.
        Assert.Equal(ExpectedArea(paths), Area(mesh), 0.005);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The strict comparison also fails a triangle whose cross product is exactly zero.
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0, $"{what}: triangle {i / 3} faces down");
            Assert.True(v[t[i]].Y == 0 && v[t[i + 1]].Y == 0 && v[t[i + 2]].Y == 0);
        }
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void HoleSweptAcrossTheGround_LeavesTheRightRegionAtEveryPlace()
    {
        using var host = TestHost.Create();
        var outline = Outline(host, 2f, Rect20x30, Circle(Vector2.Zero, 1f));
        // The centre runs from x = -8 to about 8.06 while the radius grows from 0.6 to about 1.8,
        // so the hole stays inside the outline. The odd step sizes bring its corners to ever
        // different places on the tile lines.
        for (int i = 0; i < 300; i++)
        {
            var centre = new Vector2(-8f + i * 0.0537f, 5f * MathF.Sin(i * 0.05f));
            var hole = Circle(centre, 0.6f + 0.004f * i);
            outline.SetPath(1, hole);
            Assert.Equal(ExpectedArea([Rect20x30, hole]), Area(outline.CreateMesh(false, false)), 0.005);
        }
        // Nothing at all may be logged on the way, not even a message below an error.
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void GroundPlaneOfScaleTwoByThree_GivesCornersAtTenAndFifteen()
    {
        using var host = TestHost.Create();
        var b = Outline(host, 2f, Rect20x30).CreateMesh(false, false).bounds;
        // Outline x stays x, outline y turns into z, and the mesh lies flat at y = 0.
        Assert.Equal(new Vector3(-10, 0, -15), b.min);
        Assert.Equal(new Vector3(10, 0, 15), b.max);
    }

    [Fact]
    public void TilesNoHoleTouches_ComeOutTheSameBitForBit_WhenTheHoleMoves()
    {
        using var host = TestHost.Create();
        var outline = Outline(host, 2f, Rect20x30, Circle(new Vector2(1, 1), 1.5f));
        var first = Triangles(outline.CreateMesh(false, false));
        outline.SetPath(1, Circle(new Vector2(1.37f, 0.61f), 1.6f));
        var second = Triangles(outline.CreateMesh(false, false));
        // A hole 3.2 wide can touch at most three tiles of 2 along each axis, hence 3 × 3 = 9.
        Assert.True(outline.TilesCut <= 9, $"{outline.TilesCut} tiles cut");
        // The moved hole reaches about 2.14 from (1, 1) and a tile's diagonal is 2.83, so a tile
        // touched by either hole ends within 4.97 of that point. Triangles wholly beyond 5
        // therefore belong to tiles that neither hole touches.
        var far = first.Where(t => t.All(p => Vector3.Distance(p, new Vector3(1, 0, 1)) > 5)).ToList();
        Assert.True(far.Count > 100);
        var secondSet = second.Select(Key).ToHashSet();
        Assert.All(far, t => Assert.Contains(Key(t), secondSet));

        // Compares raw bits because == would let 0 and -0 pass as the same. Y is left out, being 0
        // throughout.
        static string Key(Vector3[] t) => string.Join("|", t.Select(p => $"{BitConverter.SingleToInt32Bits(p.X)},{BitConverter.SingleToInt32Bits(p.Z)}"));
    }

    /// <summary>
    /// The order of the steps matters: one outline and one mesh go through all of them, so each
    /// refill starts from what the step before left behind. The comparison mesh comes from a new
    /// outline without that history, and the arrays must match in order as well as in content.
    /// </summary>
    [Fact]
    public void UpdateMesh_RefillsOneMesh_ExactlyAsAFreshMeshWouldBe_WhereverTheHoleGoes()
    {
        using var host = TestHost.Create();
        (string what, Vector2[]? hole)[] steps =
        [
            ("in the middle", Circle(Vector2.Zero, 2)),
            ("across a tile corner", Circle(new Vector2(4, 6), 1.3f)),
            ("corners on tile lines", Circle(new Vector2(1, 0), 1f, 4)),
            ("across the outline", Circle(new Vector2(9.5f, 0), 2)),
            ("over an outline corner", Circle(new Vector2(10, 15), 1.5f)),
            ("outside", Circle(new Vector2(30, 0), 2)),
            ("gone", null),
            ("back across the tile corner", Circle(new Vector2(4, 6), 1.3f)),
            ("the same again", Circle(new Vector2(4, 6), 1.3f)),
            ("in the middle again", Circle(Vector2.Zero, 2)),
        ];
        var outline = Outline(host, 2f, Rect20x30);
        var mesh = new Mesh();
        foreach (var (what, hole) in steps)
        {
            Vector2[][] paths = hole is null ? [Rect20x30] : [Rect20x30, hole];
            // Dropping the count to 1 is what removes the hole in the "gone" step; path 0 stays as
            // it was set.
            outline.pathCount = paths.Length;
            if (hole is not null) outline.SetPath(1, (ReadOnlySpan<Vector2>)hole);
            int version = mesh.version;
            outline.UpdateMesh(mesh, false, false);
            var fresh = Outline(host, 2f, paths).CreateMesh(false, false);
            // The version has to rise even when the same hole is set again, so a refill always
            // counts as a change.
            Assert.True(mesh.version > version, what);
            Assert.True(fresh.vertices.SequenceEqual(mesh.vertices), what);
            Assert.True(fresh.triangles.SequenceEqual(mesh.triangles), what);
            Assert.True(fresh.normals.SequenceEqual(mesh.normals), what);
            Assert.True(fresh.uv.SequenceEqual(mesh.uv), what);
        }
    }

    /// <summary>
    /// One step of a hole's walk: 0 a nudge from where it was, 1 a jump, 2 no hole, 3 the hole and a second one that
    /// stands still, 4 the same with the hole moved by whole tiles (the same cut elsewhere: as many corners as before).
    /// </summary>
    public sealed record WalkStep(int Kind, float X, float Y, float Radius, int Sides);

    /// <summary>
    /// The weights add up to 13, so a nudge comes 5 times in 13. Positions go to ±7.5 and ±6.5
    /// while the ground ends at ±6 and ±5, so holes also cross the outline or leave it.
    /// </summary>
    private static readonly Gen<WalkStep> Steps =
        Gen.Select(Gen.Frequency((5, Gen.Const(0)), (2, Gen.Const(1)), (1, Gen.Const(2)), (2, Gen.Const(3)), (3, Gen.Const(4))),
            Gen.Float[-7.5f, 7.5f], Gen.Float[-6.5f, 6.5f], Gen.Float[0.05f, 2.5f], Gen.Int[3, 40],
            (kind, x, y, r, n) => new WalkStep(kind, x, y, r, n));

    /// <summary>
    /// The ground is 12 × 10, and 10 is no multiple of 1.5 or 3, so those grids do not fit the
    /// outline evenly. The second hole takes its place, radius and sides from a step of its own.
    /// </summary>
    private static readonly Gen<(float tile, WalkStep still, WalkStep[] steps)> Walks =
        Gen.Select(Gen.OneOf(Gen.Const(1f), Gen.Const(1.5f), Gen.Const(2f), Gen.Const(3f)), Steps, Steps.Array[5, 25]);

    [Fact]
    public void UpdateMesh_AlongRandomWalksOfHoles_IsAFreshMesh_AndTheColliderHoldsItsTrianglesTileByTile()
    {
        Vector2[] ground = [new(6, 5), new(6, -5), new(-6, -5), new(-6, 5)];
        Walks.Sample(walk =>
        {
            // Samples run on up to four threads, so each one builds its own host, outline,
            // collider and mesh.
            using var host = TestHost.Create();
            var outline = Outline(host, walk.tile, ground);
            var collider = outline.gameObject.AddComponent<MeshCollider>();
            var mesh = new Mesh();
            var at = Vector2.Zero;
            var last = (radius: 1f, sides: 16);
            for (int i = 0; i < walk.steps.Length; i++)
            {
                var step = walk.steps[i];
                var radius = step.Radius;
                // A nudge moves the hole by at most 0.75 in x and 0.65 in y. Kind 4 moves it by -2
                // to 2 whole tiles on each axis: 7.5 / 3 = 2.5, which rounds to the even 2. Kind 2
                // also sets a new place though it shows no hole, and a later nudge starts from
                // there.
                at = step.Kind switch
                {
                    0 => at + 0.1f * new Vector2(step.X, step.Y),
                    4 => at + walk.tile * new Vector2(MathF.Round(step.X / 3f), MathF.Round(step.Y / 3f)),
                    _ => new Vector2(step.X, step.Y),
                };
                // Keeping radius and sides gives the moved hole the same number of corners, so a
                // refill cannot tell the change from the counts alone.
                if (step.Kind == 4) radius = last.radius;
                int sides = step.Kind == 4 ? last.sides : step.Sides;
                last = (radius, sides);
                var still = Circle(new Vector2(walk.still.X, walk.still.Y), walk.still.Radius, walk.still.Sides);
                Vector2[][] paths = step.Kind switch
                {
                    2 => [ground],
                    3 or 4 => [ground, Circle(at, radius, sides), still],
                    _ => [ground, Circle(at, radius, sides)],
                };
                outline.pathCount = paths.Length;
                // Starts at 1 because path 0 keeps the ground from the Outline call; the count
                // never falls below 1.
                for (int p = 1; p < paths.Length; p++) outline.SetPath(p, (ReadOnlySpan<Vector2>)paths[p]);
                outline.UpdateMesh(mesh, false, false);
                collider.sharedMesh = mesh;
                // No time is stepped in this walk, so this call is what brings the collider's
                // shapes up to the mesh before they are read.
                PhysicsQueries.SyncTransforms();

                var fresh = Outline(host, walk.tile, paths).CreateMesh(false, false);
                string what = $"step {i} ({step})";
                Assert.True(fresh.vertices.SequenceEqual(mesh.vertices), what + ": vertices");
                Assert.True(fresh.triangles.SequenceEqual(mesh.triangles), what + ": triangles");
                Assert.True(fresh.uv.SequenceEqual(mesh.uv), what + ": uv");
                var held = new List<Vector3>();
                foreach (var shape in collider.LiveShapes())
                {
                    shape.GetWorldVertices(out var a, out var b, out var c);
                    held.AddRange([new(a.X, a.Y, a.Z), new(b.X, b.Y, b.Z), new(c.X, c.Y, c.Z)]);
                }
                // Triangles with a cross product shorter than 1e-6, an area under 5e-7, are left
                // out because the collider holds no shape for them. The rest must match in the
                // mesh's own order and exactly; the object stands at the origin, so world and mesh
                // positions agree.
                var standing = Triangles(mesh).Where(t => Vector3.Cross(t[1] - t[0], t[2] - t[0]).LengthSquared() >= 1e-12f).SelectMany(t => t);
                Assert.True(standing.SequenceEqual(held), what + ": the collider's triangles");
            }
        }, iter: 100, threads: 4);
    }

    // around the tile [0, 2] × [1, 3] of Rect20x30 (tiles of 2): where a 32-gon hole can sit
    public static TheoryData<string, Vector2, float, bool> HolePlaces => new()
    {
        { "inside one tile", new(1, 2), 0.5f, true },
        { "across a tile line", new(2, 2.2f), 0.6f, true },
        { "over a tile corner", new(2, 3), 0.6f, true },
        { "covering a tile whole", new(1, 2), 1.6f, true },
        { "cutting a tile in two", new(1, 1.8f), 1.4f, true },
        { "leaving four corners of a tile", new(1, 2), 1.2f, true },
        { "just over a tile corner", new(2.5f, 3.5f), 0.72f, false },
        { "much larger than a tile", new(0.3f, 1.7f), 3.1f, true },
        { "small, near a corner inside", new(1.9f, 2.9f), 0.08f, true },
    };

    /// <summary>
    /// Cuts the same hole twice, once by the normal route and once with ClipperOnly set, and
    /// expects the same ground. Where allOwn is true, TilesClipped must stay 0. The one row with
    /// false has a hole of radius 0.72 whose centre is 0.707 from the tile corner (2, 3), so it
    /// passes that corner by only about 0.013.
    /// </summary>
    [Theory]
    [MemberData(nameof(HolePlaces))]
    public void AWholeTileMinusOneConvexHole_IsCutWithoutClipper_CoveringWhatClipperCovers(string what, Vector2 centre, float radius, bool allOwn)
    {
        using var host = TestHost.Create();
        var hole = Circle(centre, radius);
        var own = Outline(host, 2f, Rect20x30, hole);
        var clipped = Outline(host, 2f, Rect20x30, hole);
        clipped.ClipperOnly = true;
        var a = own.CreateMesh(false, false);
        var b = clipped.CreateMesh(false, false);
        if (allOwn) Assert.True(own.TilesClipped == 0, $"{what}: {own.TilesClipped} of {own.TilesCut} tiles went to Clipper");
        // Without this, a mesh in which no tile was cut would satisfy the zero count above for the
        // wrong reason.
        Assert.True(own.TilesCut > 0, what);
        Assert.Equal(Area(b), Area(a), 1e-3);
        Assert.Equal(ExpectedArea([Rect20x30, hole]), Area(a), 0.005);
        for (int i = 0; i < a.triangles.Length; i += 3)   // every triangle faces up and has some area
            Assert.True(Vector3.Cross(a.vertices[a.triangles[i + 1]] - a.vertices[a.triangles[i]], a.vertices[a.triangles[i + 2]] - a.vertices[a.triangles[i]]).Y > 0, what);

        // the same points covered, away from the hole's outline (where rounding may put a point either side)
        var inner = radius * MathF.Cos(MathF.PI / 32);
        // Samples a square reaching 1.3 past the hole on each side, so whole ground around the cut
        // is compared too. The step of 0.0437 does not divide the tile size, which keeps the
        // points from lining up with the grid.
        for (float x = centre.X - radius - 1.3f; x < centre.X + radius + 1.3f; x += 0.0437f)
            for (float y = centre.Y - radius - 1.3f; y < centre.Y + radius + 1.3f; y += 0.0437f)
            {
                float d = Vector2.Distance(new Vector2(x, y), centre);
                // Skips the ring between the polygon's flat sides and its corners, widened by
                // 0.002 each way. For radius 0.5 that is from about 0.4956 to 0.502.
                if (d > inner - 2e-3f && d < radius + 2e-3f) continue;
                var p = new Vector3(x, 0, y);
                Assert.True(Covers(a, p) == Covers(b, p), $"{what}: ({x}, {y}) covered {Covers(a, p)} here, {Covers(b, p)} by Clipper");
            }
    }

    /// <summary>
    /// Looks at the mesh from above and tries the triangles in turn until one contains the point; a
    /// mesh without triangles covers nothing.
    /// </summary>
    private static bool Covers(Mesh m, Vector3 p)
    {
        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector2 a = new(v[t[i]].X, v[t[i]].Z), b = new(v[t[i + 1]].X, v[t[i + 1]].Z), c = new(v[t[i + 2]].X, v[t[i + 2]].Z), q = new(p.X, p.Z);
            float Cross(Vector2 u, Vector2 w, Vector2 z) => (w.X - u.X) * (z.Y - u.Y) - (w.Y - u.Y) * (z.X - u.X);
            float d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
            // The point is inside when it lies on the same side of all three edges, whichever way
            // the triangle is wound. Zero counts as inside, so a point on the seam between two
            // triangles is not reported as a gap.
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    [Fact]
    public void ATileCutAndThenWholeAgain_GetsBackItsOwnTwoTriangles_AndTheColliderItsShapes()
    {
        using var host = TestHost.Create();
        var outline = Outline(host, 2f, Rect20x30, Circle(new Vector2(1, 1), 0.5f));
        var collider = outline.gameObject.AddComponent<MeshCollider>();
        var mesh = new Mesh();
        outline.UpdateMesh(mesh, false, false);
        collider.sharedMesh = mesh;
        PhysicsQueries.SyncTransforms();
        // Despite its name this holds the ground with the hole at (1, 1) cut out, kept for the
        // last comparison.
        var whole = Triangles(outline.CreateMesh(false, false));
        int live = collider.TriangleCount;

        // The shift of (-6, -6) is three whole tiles each way, so the hole meets the grid just as
        // before, across one tile line. That is why the triangle count must stay equal.
        outline.SetPath(1, Circle(new Vector2(-5, -5), 0.5f));   // the hole leaves its tile for another one
        outline.UpdateMesh(mesh, false, false);
        collider.sharedMesh = mesh;
        PhysicsQueries.SyncTransforms();
        Assert.Equal(live, collider.TriangleCount);
        outline.SetPath(1, Circle(new Vector2(1, 1), 0.5f));     // and comes back
        outline.UpdateMesh(mesh, false, false);
        collider.sharedMesh = mesh;
        PhysicsQueries.SyncTransforms();
        Assert.Equal(live, collider.TriangleCount);
        Assert.True(collider.LastAdded > 0 && collider.LastAdded < live / 4, $"{collider.LastAdded} of {live} added");   // two tiles swapped, not the ground
        Assert.Equal(whole.Select(t => string.Join(",", t)), Triangles(mesh).Select(t => string.Join(",", t)));
    }

    /// <summary>
    /// Replaces the indices by corner positions but keeps the triangle order, so meshes that number
    /// their vertices differently can still be compared.
    /// </summary>
    private static List<Vector3[]> Triangles(Mesh m)
    {
        var list = new List<Vector3[]>();
        for (int i = 0; i < m.triangles.Length; i += 3)
            list.Add([m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 1]], m.vertices[m.triangles[i + 2]]]);
        return list;
    }

    [Fact]
    public void CreateMesh_AppliesScaleAlways_AndPositionAndRotationWhenAsked()
    {
        using var host = TestHost.Create();
        var outline = Outline(host, 0f, [new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(0, 1)]);
        outline.transform.position = new Vector3(5, 7, 0);
        outline.transform.rotation = Mathf.Euler(0, 0, 90);
        outline.transform.localScale = new Vector3(2, 3, 1);
        // Scale (2, 3) turns the 2 × 1 outline into 4 × 3, so the centre is (2, 0, 1.5), although
        // neither flag is set.
        Assert.Equal(new Bounds(new Vector3(2, 0, 1.5f), new Vector3(4, 0, 3)), outline.CreateMesh(false, false).bounds);
        // Position adds 5 to x and 7 to z, because the outline's y is the mesh's z; the mesh stays
        // at height 0.
        Assert.Equal(new Bounds(new Vector3(7, 0, 8.5f), new Vector3(4, 0, 3)), outline.CreateMesh(true, false).bounds);
        var turned = outline.CreateMesh(false, true).bounds;
        // A quarter turn about Z takes (x, y) to (-y, x), so the centre (2, 1.5) goes to (-1.5,
        // 2).
        Assert.Equal(-1.5f, turned.center.X, 4);
        Assert.Equal(2f, turned.center.Z, 4);
    }

    [Fact]
    public void Paths_AreCopiedInAndOut_AndMissingPathsAreAnError()
    {
        using var host = TestHost.Create();
        var outline = Outline(host, 2f, Rect20x30);
        var path = outline.GetPath(0);
        path[0] = new Vector2(99, 99);
        Assert.Equal(Rect20x30, outline.points);
        Assert.Throws<ArgumentOutOfRangeException>(() => outline.SetPath(1, Rect20x30));
        Assert.Throws<ArgumentOutOfRangeException>(() => outline.GetPath(1));
        // Raising the count adds empty paths, which can be read and add no points; lowering it
        // again drops them.
        outline.pathCount = 3;
        Assert.Empty(outline.GetPath(2));
        Assert.Equal(4, outline.GetTotalPointCount());
        outline.pathCount = 1;
        Assert.Equal(1, outline.pathCount);
        // An outline without points gives an empty mesh, not an error.
        Assert.Empty(Outline(host, 2f, Array.Empty<Vector2>()).CreateMesh(false, false).vertices);
    }

    [Fact]
    public void Paths_AreReadFromContent_AsListsOfPoints()
    {
        using var host = TestHost.WithScene("""
              - name: Ground2D
                components:
                  - PolygonCollider2D: { tileSize: 5, paths: [[[0, 0], [4, 0], [4, 4]], [[1, 0.5], [2, 0.5], [2, 1]]] }
            """);
        var p = host.Find("Ground2D").GetComponent<PolygonCollider2D>()!;
        Assert.Equal(2, p.pathCount);
        Assert.Equal(new Vector2(2, 1), p.GetPath(1)[2]);
        Assert.Equal(5f, p.tileSize);
    }

    [Fact]
    public void MeshCollider_GivenATiledMeshThenAPlainOneThenAnotherGrid_HoldsExactlyEachMeshsTriangles_UnderARestingBox()
    {
        using var host = TestHost.WithScene(Scenes.Box("Crate", new Vector3(1, 0.5f, 1)));
        var outline = Outline(host, 2f, Rect20x30, Circle(new Vector2(-5, -5), 1f));
        var collider = outline.gameObject.AddComponent<MeshCollider>();
        var tiled = outline.CreateMesh(false, false);
        var plain = new Mesh();   // the same triangles, without tiles
        // SetGeometry leaves tiles null, so the collider has to take this mesh without tile
        // information.
        plain.SetGeometry(tiled.vertices, tiled.triangles);
        var coarser = Outline(host, 4f, Rect20x30, Circle(new Vector2(5, -5), 1f)).CreateMesh(false, false);
        // Sorting makes the comparison ignore order: the collider need not hold its shapes in the
        // mesh's order after switching between kinds of mesh.
        static IEnumerable<string> Sorted(IEnumerable<Vector3[]> triangles) => triangles.Select(t => string.Join(",", t)).Order();

        // The order covers each kind of change: tiled to plain, plain to tiled, and one grid to
        // another. The crate at (1, 1) is clear of both holes, so it must stay at 0.5 throughout.
        foreach (var (mesh, what) in new[] { (tiled, "tiled"), (plain, "plain"), (coarser, "another grid"), (tiled, "tiled again"), (plain, "plain again") })
        {
            collider.sharedMesh = mesh;
            host.StepSeconds(0.5);
            Assert.True(mesh.tiles is null == (mesh == plain), what);
            var live = collider.LiveShapes().Select(shape =>
            {
                shape.GetWorldVertices(out var a, out var b, out var c);
                return new[] { a.ToV(), b.ToV(), c.ToV() };
            });
            var standing = Triangles(mesh).Where(t => Vector3.Cross(t[1] - t[0], t[2] - t[0]).LengthSquared() >= 1e-12f).ToList();   // slivers by the hole have no area
            Assert.True(standing.Count == collider.TriangleCount, $"{what}: {collider.TriangleCount} of {standing.Count}");
            Assert.Equal(Sorted(standing), Sorted(live));
            Assert.Equal(0.5f, host.Find("Crate").transform.position.Y, 0.01f);
            bool Ground(float x, float z) => PhysicsQueries.Raycast(new Ray(new Vector3(x, 1, z), -Vector3.UnitY), 5f);
            // The coarser mesh has its hole at (5, -5), the others at (-5, -5). For the tiled mesh
            // the rays must give (false, true); a triangle left from the mesh before would fill
            // its hole and turn false into true.
            Assert.Equal((mesh == coarser, mesh != coarser), (Ground(-5, -5), Ground(5, -5)));   // nothing left of the mesh before
        }
    }

    [Fact]
    public void MeshCollider_SwapsOnlyTheTrianglesThatChanged_AndKeepsTheRestingContact()
    {
        // The blank last line gives the snippet its final line break, so the crate starts on a
        // line of its own.
        using var host = TestHost.WithScene("""
              - name: Ground
                components: [ MeshCollider, ContactLog ]

            """ + Scenes.Box("Crate", new Vector3(-1, 0.5f, -1)));
        host.MakeCurrent();
        var collider = host.Find("Ground").GetComponent<MeshCollider>()!;
        // Sixteen cells of two triangles make 32. Each cell has four vertices of its own, so
        // lifting the cell at i = 1, k = 1 leaves its neighbours alone and changes exactly two
        // triangles.
        static Mesh Grid(float lift)
        {
            var v = new List<Vector3>();
            var t = new List<int>();
            for (int i = -2; i < 2; i++)
                for (int k = -2; k < 2; k++)
                {
                    int b = v.Count;
                    float y = i == 1 && k == 1 ? lift : 0f;
                    v.AddRange([new(i, y, k), new(i, y, k + 1), new(i + 1, y, k + 1), new(i + 1, y, k)]);
                    t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                }
            var m = new Mesh();
            m.SetGeometry(v.ToArray(), t.ToArray());
            return m;
        }
        collider.sharedMesh = Grid(0f);
        host.StepSeconds(1.5);
        Assert.Equal(32, collider.TriangleCount);
        Assert.Equal(new[] { "CollisionEnter Ground" }, host.Log("Crate").Events);

        collider.sharedMesh = Grid(0f);   // a new mesh with the same triangles
        host.StepSeconds(0.04);
        // Another Mesh object with equal triangles swaps nothing, so the comparison goes by
        // content and not by reference.
        Assert.Equal((0, 0), (collider.LastAdded, collider.LastRemoved));
        collider.sharedMesh = Grid(-0.5f);   // one cell lowered, far from the crate
        host.StepSeconds(0.04);
        Assert.Equal((2, 2), (collider.LastAdded, collider.LastRemoved));
        host.StepSeconds(0.5);
        // The swap must neither wake the crate nor end its contact: no exit and no second enter is
        // logged.
        Assert.True(host.Body("Crate").IsSleeping());
        Assert.Equal(new[] { "CollisionEnter Ground" }, host.Log("Crate").Events);

        var edited = collider.sharedMesh!;
        // The mesh is not assigned to the collider again, so the crate drops only if the collider
        // notices the edit itself. The ground goes down to -3, well below the -1 tested.
        edited.vertices = edited.vertices.Select(p => p with { Y = p.Y - 3 }).ToArray();   // edited in place
        host.StepSeconds(1);
        Assert.True(host.Find("Crate").transform.position.Y < -1f);
    }
}
