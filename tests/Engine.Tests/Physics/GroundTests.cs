/*
 * Checks that bodies and rays meet a polygon ground mesh just where it has floor while its hole
 * moves, grows, shrinks or vanishes. A test sets hole and holeRadius on TestGround and calls Build
 * to apply them, except in the scene that rebuilds by itself; then it steps the host or casts
 * rays. The first class looks at what bodies do: resting, sleeping, waking and falling. The second
 * looks at the tiles whose triangle shapes are reused, comparing rays, shape counts, bounding
 * boxes and contact events after each rewrite. PhysicsQueries takes no host, so the tests make
 * theirs current before they query.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>Bodies on a ground mesh made from a polygon, with a hole cut out and the mesh rebuilt.</summary>
public class GroundTests
{
    [Fact]
    public void BoxOnMeshGround_StaysWithinAMillimetreOfRest_ForTenSeconds()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround() + Scenes.Box("Crate", new Vector3(1.3f, 0.5f, -2.7f)));
        var crate = host.Find("Crate").transform;
        float worst = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            // Keeps the largest distance over the whole run, so a wobble in the middle fails even
            // if the crate comes back to rest.
            worst = MathF.Max(worst, Vector3.Distance(crate.position, new Vector3(1.3f, 0.5f, -2.7f)));
        }
        Assert.True(worst < 1e-3f, $"moved up to {worst} m from rest");
        Assert.True(host.Body("Crate").IsSleeping());
    }

    [Fact]
    public void BoxOverTheHole_FallsBelowMinusHalfWithinASecond_WhileItsNeighbourStays()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround() +
                                            Scenes.Box("Over", new Vector3(3f, 0.25f, 0f), size: 0.5f) +
                                            Scenes.Box("Beside", new Vector3(5f, 0.25f, 0f), size: 0.5f));
        host.StepSeconds(1.5);
        Assert.True(host.Body("Over").IsSleeping());   // both at rest before the hole comes

        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        // The hole spans x from 2 to 4. The box Over reaches from 2.75 to 3.25 and loses all its
        // support, while Beside starts at 4.75 and keeps its own.
        ground.hole = new Vector2(3f, 0f);
        ground.holeRadius = 1f;
        ground.Build();
        var over = host.Find("Over").transform;
        Assert.True(host.TryStepUntil(() => over.position.Y < -0.5f, 1.0), $"still at y = {over.position.Y}");
        // Gives the neighbour a further second in which a wrongly removed floor would show.
        host.StepSeconds(1);
        Assert.Equal(0.25f, host.Find("Beside").transform.position.Y, 0.01f);
    }

    [Fact]
    public void PassesThrough_LetsASleepingBodyFallThroughTheGround_AndOnlyThatBody_UntilCleared()
    {
        // Ghost's top is at 0.5, so OnTop, centred at 0.75, rests on it. Beside shares only the
        // ground with them.
        using var host = TestHost.WithScene(Scenes.MeshGround() +
                                            Scenes.Box("Ghost", new Vector3(1f, 0.25f, 0f), size: 0.5f) +
                                            Scenes.Box("Beside", new Vector3(3f, 0.25f, 0f), size: 0.5f) +
                                            Scenes.Box("OnTop", new Vector3(1f, 0.75f, 0f), size: 0.5f));
        host.StepSeconds(1.5);
        var ghost = host.Body("Ghost");
        Assert.True(ghost.IsSleeping());
        var ground = host.Find("Ground").GetComponent<MeshCollider>()!;

        // Set on a sleeping body, so the assignment has to wake it as well as exempt it from this
        // one collider.
        ghost.passesThrough = ground;
        host.StepSeconds(0.5);
        Assert.True(ghost.transform.position.Y < -0.5f, $"still at y = {ghost.transform.position.Y}");
        // what rested on it wakes and comes down onto the ground, which it still meets
        Assert.Equal(0.25f, host.Find("OnTop").transform.position.Y, 0.02f);
        Assert.Equal(0.25f, host.Find("Beside").transform.position.Y, 0.01f);

        // let go above the ground, it lands on it again
        ghost.passesThrough = null;
        ghost.position = new Vector3(5f, 1f, 0f);
        // Clears the speed gained in the fall, so that it drops from y = 1 as if released there.
        ghost.velocity = Vector3.Zero;
        host.StepSeconds(1.5);
        Assert.Equal(0.25f, ghost.transform.position.Y, 0.02f);
    }

    [Fact]
    public void RebuildingTheGround500Times_WithTheHoleFarAway_LeavesABodyAsleepAndInPlace()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(5f, 5f, 1.5f, rebuildEveryStep: true) +
                                            Scenes.Box("Far", new Vector3(-6f, 0.5f, -6f)));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        host.StepSeconds(1.5);
        Assert.True(host.Body("Far").IsSleeping());
        var rest = host.Find("Far").transform.position;
        var mesh = host.Find("Ground").GetComponent<MeshCollider>()!;

        int before = ground.rebuilds;
        int frames = 0;
        // Counts rebuilds rather than frames, as the scene rebuilds the ground by itself. The hole
        // circles within 0.5 of (5, 5), far from the box at (-6, -6).
        while (ground.rebuilds - before < 500)
        {
            ground.hole = new Vector2(5f + 0.5f * MathF.Sin(frames * 0.1f), 5f + 0.5f * MathF.Cos(frames * 0.07f));
            host.Step();
            frames++;
            // Checked each frame, so a failure tells after how many rebuilds the body woke.
            Assert.True(host.Body("Far").IsSleeping(), $"woke after {ground.rebuilds - before} rebuilds");
        }
        // Compared without a tolerance: a body that slept throughout must not have moved at all.
        Assert.Equal(rest, host.Find("Far").transform.position);
        // A rebuild must swap only the triangles near the hole, here less than a quarter of them.
        // LastAdded above zero shows that the last rebuild did change something, so the test is
        // not passing on an idle ground.
        Assert.True(mesh.LastRemoved < mesh.TriangleCount / 4, $"{mesh.LastRemoved} of {mesh.TriangleCount} triangles swapped");
        Assert.True(mesh.LastAdded > 0);
        Assert.Empty(host.Log.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Message));
    }

    [Fact]
    public void GroundWithAHole_StopsBodiesEverywhereButOverTheHole()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(0f, 0f, 2f));
        host.MakeCurrent();
        for (float x = -9.5f; x <= 9.5f; x += 0.5f)
        {
            // The samples are 0.5 apart, so the nearest to the rim are 1.5, over the hole, and 2,
            // which with z = 0.01 lies just outside the radius of 2. Any limit between those two
            // would sort them alike.
            bool overHole = MathF.Abs(x) < 1.95f;
            bool hit = PhysicsQueries.Raycast(new Ray(new Vector3(x, 5f, 0.01f), -Vector3.UnitY), out var h, 10f);
            Assert.True(hit != overHole, $"x = {x}: hit {hit}");
            if (hit) Assert.Equal(Vector3.UnitY, h.normal);
        }
        Assert.False(PhysicsQueries.Raycast(new Ray(new Vector3(3, -5, 3), Vector3.UnitY), 10f));   // one-sided: nothing from below
    }

    [Fact]
    public void WhereTheHoleWasAndWentAway_RaysHitAndABoxLands_UntilTheHoleComesBack()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(3f, 0f, 1f));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        var down = new Ray(new Vector3(3f, 5f, 0.01f), -Vector3.UnitY);
        host.MakeCurrent();
        // Shows the ray does fall through at first, so the hit after the hole has moved proves
        // that the floor was restored.
        Assert.False(PhysicsQueries.Raycast(down, 10f));

        ground.hole = new Vector2(-5f, -5f);
        ground.Build();
        // Cast straight after Build with no step between, so the rebuilt collider must already
        // answer queries.
        Assert.True(PhysicsQueries.Raycast(down, out var hit, 10f));
        Assert.Equal(0f, hit.point.Y, 4);
        var box = new GameObject("Dropped");
        // Dropped where the hole used to be: the restored floor has to carry a body as well as
        // stop a ray. At a scale of 0.5 it rests at y = 0.25.
        box.transform.position = new Vector3(3f, 1.5f, 0f);
        box.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        host.StepSeconds(1.5);
        Assert.Equal(0.25f, box.transform.position.Y, 0.01f);

        ground.hole = new Vector2(3f, 0f);
        ground.Build();
        Assert.True(host.TryStepUntil(() => box.transform.position.Y < -0.5f, 1.0), $"still at y = {box.transform.position.Y}");
    }
}

/// <summary>Ground tiles whose triangle shapes are rewritten in place: counts that shrink and grow, edges, parked shapes.</summary>
public class GroundTileRewriteTests
{
    // the tile [2, 4] × [0, 2] of the 20 × 20 ground; a hole at (3, 1) cuts it alone, a larger one its neighbours too
    public static TheoryData<float[]> Radii => new()
    {
        new[] { 0.3f, 0.9f, 0.4f, 0f, 0.6f, 1.5f, 0.2f, 0f },
        new[] { 0.95f, 0f, 0.1f, 0.99f, 0.5f },
    };

    /// <summary>
    /// Goes through the radii in order on a single ground, so each rewrite starts from the shapes
    /// the one before left behind. A radius of 0 means no hole, and then each ray must hit.
    /// </summary>
    [Theory, MemberData(nameof(Radii))]
    public void AHoleThatShrinksAndGrows_StopsRaysExactlyWhereTheGroundIs(float[] radii)
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(3f, 1f, 0.5f));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        var collider = host.Find("Ground").GetComponent<MeshCollider>()!;
        foreach (float r in radii)
        {
            ground.holeRadius = r;
            ground.Build();
            host.MakeCurrent();
            PhysicsQueries.SyncTransforms();
            // Only shapes in use may count: those left over when the hole shrinks must not show up
            // in TriangleCount.
            Assert.Equal(collider.sharedMesh!.triangles.Length / 3, collider.TriangleCount);
            // Starting at 0.55 in steps of 0.2, the samples fall at 1.95 and 2.15 and so on, never
            // on a tile line at an even coordinate. They reach past the largest hole, of radius
            // 1.5, on each side.
            for (float x = 0.55f; x < 5.5f; x += 0.2f)
                for (float z = -1.45f; z < 3.5f; z += 0.2f)
                {
                    float d = Vector2.Distance(new Vector2(x, z), new Vector2(3f, 1f));
                    // The middle of a side of the 32-gon lies r × (1 - cos(π / 32)) inside the
                    // circle, about 0.007 for r = 1.5, so 0.03 leaves ample room.
                    if (r > 0f && MathF.Abs(d - r) < 0.03f) continue;   // the 32-gon's rim lies within this of the circle
                    bool hit = PhysicsQueries.Raycast(new Ray(new Vector3(x, 2f, z), -Vector3.UnitY), out var h, 5f);
                    Assert.True(hit == (r <= 0f || d > r), $"r = {r}, ({x}, {z}): hit {hit}");
                    if (hit) Assert.Equal(0f, h.point.Y, 5);
                }
        }
    }

    [Fact]
    public void OnceTheGroundSleeps_EachTriangleIsPairedByItsOwnBox_TheTilesMadeWithTheGroundAndTheRewrittenOnesAlike()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(3f, 1f, 0.5f));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        var collider = host.Find("Ground").GetComponent<MeshCollider>()!;
        // The second hole spans x from 4.2 to 5.8, so it cuts the next tile and the first one
        // becomes whole again.
        foreach (var (x, r) in new[] { (3f, 0.5f), (5f, 0.8f) })   // as made, then the hole moved on (tiles rewritten and restored)
        {
            ground.hole = new Vector2(x, 1f);
            ground.holeRadius = r;
            ground.Build();
            host.StepSeconds(0.1);
            int shapes = 0;
            foreach (var shape in collider.LiveShapes())
            {
                shape.GetWorldVertices(out var a, out var b, out var c);
                var own = TrianglePool.TriangleBox(a, b, c);   // the triangle's corners grown as the physics grows its own
                // Compared exactly. A box larger than its triangle's own, such as one around the
                // whole tile, would fail here.
                Assert.Equal((own.Min, own.Max), (shape.WorldBoundingBox.Min, shape.WorldBoundingBox.Max));
                shapes++;
            }
            // Guards against an empty loop. The 20 × 20 ground has 100 tiles of 2 × 2, and the
            // whole ones alone, with two triangles each, bring about 200 shapes.
            Assert.True(shapes > 100, $"{shapes} shapes");
        }
    }

    [Fact]
    public void RaysStraightDownOnEveryEdgeBetweenTwoRewrittenTriangles_Hit()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(3f, 1f, 0.9f));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        int edges = 0;
        foreach (var (x, z, r) in new[] { (3f, 1f, 0.4f), (2.5f, 0.5f, 0.7f), (3.3f, 1.2f, 0.3f) })
        {
            ground.hole = new Vector2(x, z);
            ground.holeRadius = r;
            ground.Build();
            host.MakeCurrent();
            var mesh = ground.GetComponent<MeshCollider>()!.sharedMesh!;
            // Counts how many triangles use each edge, matching corners by exact value.
            var shared = new Dictionary<(Vector3, Vector3), int>();
            for (int i = 0; i < mesh.triangles.Length; i += 3)
                for (int e = 0; e < 3; e++)
                {
                    var a = mesh.vertices[mesh.triangles[i + e]];
                    var b = mesh.vertices[mesh.triangles[i + (e + 1) % 3]];
                    if (a.X < 2f || a.X > 4f || a.Z < 0f || a.Z > 2f) continue;   // the cut tile's
                    // Puts the corner with the smaller X first, or the smaller Z when X is equal.
                    // Two neighbouring triangles run along their common edge in opposite
                    // directions and would otherwise give two keys.
                    var key = a.X < b.X || (a.X == b.X && a.Z < b.Z) ? (a, b) : (b, a);
                    shared[key] = shared.GetValueOrDefault(key) + 1;
                }
            foreach (var ((a, b), count) in shared)
            {
                // An edge used once is a border such as the hole's rim, where a ray may rightly go
                // either way.
                if (count < 2) continue;
                var mid = (a + b) / 2;
                Assert.True(PhysicsQueries.Raycast(new Ray(mid + Vector3.UnitY, -Vector3.UnitY), 2f), $"hole {r} at ({x}, {z}): a ray at {mid} falls through");
                edges++;
            }
        }
        // Fails if the filters above let too few edges through for the rays to mean anything.
        Assert.True(edges > 20, $"{edges} shared edges");
    }

    [Fact]
    public void ABoxOnATileWithParkedShapes_RestsThere_AndFallsWhenTheHoleComes_WhileOneOnARewrittenTileStays()
    {
        // Built with a large hole first, so that the tile has many shapes to park once it is
        // whole.
        using var host = TestHost.WithScene(Scenes.MeshGround(3f, 1f, 0.9f));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        ground.holeRadius = 0f;   // the tile whole again: two live shapes, the rest of its pool parked
        ground.Build();
        host.MakeCurrent();
        var drop = new GameObject("Dropped");
        drop.transform.position = new Vector3(3f, 0.6f, 1f);
        drop.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        drop.AddComponent<BoxCollider>();
        drop.AddComponent<Rigidbody>();
        drop.AddComponent<ContactLog>();
        var sitter = new GameObject("Sitter");   // on the same tile, away from where the hole will be
        // With a side of 0.4 its nearest corner to the hole is (3.5, 1.5), about 0.71 from the
        // centre (3, 1) and so outside the later radius of 0.5. The dropped box's corners are only
        // 0.35 away, so it fits through.
        sitter.transform.position = new Vector3(3.7f, 0.6f, 1.7f);
        sitter.transform.localScale = new Vector3(0.4f, 0.4f, 0.4f);
        sitter.AddComponent<BoxCollider>();
        sitter.AddComponent<Rigidbody>();
        sitter.AddComponent<ContactLog>();
        host.StepSeconds(2);
        Assert.Equal(0.25f, drop.transform.position.Y, 0.01f);   // dropped boxes settle a few mm into the ground
        Assert.True(drop.GetComponent<Rigidbody>()!.IsSleeping());
        // Taken after settling, since the box comes to rest slightly below the ideal 0.2; the
        // check after the rewrite is against this place.
        var rest = sitter.transform.position;
        Assert.InRange(rest.Y, 0.18f, 0.2f);

        ground.holeRadius = 0.5f;   // fits the pool: rewritten in place
        ground.Build();
        Assert.True(host.TryStepUntil(() => drop.transform.position.Y < -0.5f, 1.0), $"still at y = {drop.transform.position.Y}");
        host.StepSeconds(1);
        Assert.True(Vector3.Distance(rest, sitter.transform.position) < 1e-3f, $"moved to {sitter.transform.position}");
        Assert.True(sitter.GetComponent<Rigidbody>()!.IsSleeping());
        // The last event is still the enter: rewriting the tile under a resting body must not end
        // its contact. The box that fell must have got its exit.
        Assert.Equal("CollisionEnter Ground", host.Log("Sitter").Events[^1]);
        Assert.Equal("CollisionExit Ground", host.Log("Dropped").Events[^1]);
    }
}
