using System.Numerics;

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
        ground.hole = new Vector2(3f, 0f);
        ground.holeRadius = 1f;
        ground.Build();
        var over = host.Find("Over").transform;
        Assert.True(host.StepUntil(() => over.position.Y < -0.5f, 1.0), $"still at y = {over.position.Y}");
        host.StepSeconds(1);
        Assert.Equal(0.25f, host.Find("Beside").transform.position.Y, 0.01f);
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
        while (ground.rebuilds - before < 500)
        {
            ground.hole = new Vector2(5f + 0.5f * MathF.Sin(frames * 0.1f), 5f + 0.5f * MathF.Cos(frames * 0.07f));
            host.Step();
            frames++;
            Assert.True(host.Body("Far").IsSleeping(), $"woke after {ground.rebuilds - before} rebuilds");
        }
        Assert.Equal(rest, host.Find("Far").transform.position);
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
            bool overHole = MathF.Abs(x) < 1.95f;
            bool hit = Physics.Raycast(new Ray(new Vector3(x, 5f, 0.01f), -Vector3.UnitY), out var h, 10f);
            Assert.True(hit != overHole, $"x = {x}: hit {hit}");
            if (hit) Assert.Equal(Vector3.UnitY, h.normal);
        }
        Assert.False(Physics.Raycast(new Ray(new Vector3(3, -5, 3), Vector3.UnitY), 10f));   // one-sided: nothing from below
    }

    [Fact]
    public void WhereTheHoleWasAndWentAway_RaysHitAndABoxLands_UntilTheHoleComesBack()
    {
        using var host = TestHost.WithScene(Scenes.MeshGround(3f, 0f, 1f));
        var ground = host.Find("Ground").GetComponent<TestGround>()!;
        var down = new Ray(new Vector3(3f, 5f, 0.01f), -Vector3.UnitY);
        host.MakeCurrent();
        Assert.False(Physics.Raycast(down, 10f));

        ground.hole = new Vector2(-5f, -5f);
        ground.Build();
        Assert.True(Physics.Raycast(down, out var hit, 10f));
        Assert.Equal(0f, hit.point.Y, 4);
        var box = new GameObject("Dropped");
        box.transform.position = new Vector3(3f, 1.5f, 0f);
        box.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        host.StepSeconds(1.5);
        Assert.Equal(0.25f, box.transform.position.Y, 0.01f);

        ground.hole = new Vector2(3f, 0f);
        ground.Build();
        Assert.True(host.StepUntil(() => box.transform.position.Y < -0.5f, 1.0), $"still at y = {box.transform.position.Y}");
    }
}
