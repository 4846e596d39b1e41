using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Bench;

/// <summary>
/// One fixed step of the engine's physics with resting (sleeping) boxes on a tiled ground mesh with a hole,
/// beside the same boxes on the same triangles in a bare Jitter2 world; and the same step with the ground
/// rebuilt around a moving hole, as in a stage.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private GameHost _host = null!;
    private PhysicsSystem _physics = null!;
    private PolygonCollider2D _outline = null!;
    private MeshCollider _ground = null!;
    private World _bare = null!;
    private int _frame;

    [Params(100, 400, 1000)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScenes.Stage(Bodies, out _outline, out _ground);
        _physics = _host.GetSystem<PhysicsSystem>()!;
        for (int i = 0; i < 200; i++) _physics.FixedStep();   // everything comes to rest

        _bare = PhysicsScenes.BareWorld(_ground.sharedMesh!, Bodies);
        for (int i = 0; i < 200; i++) _bare.Step(0.02f, false);
    }

    [Benchmark(Description = "engine fixed step, resting")]
    public void EngineStep()
    {
        _host.MakeCurrent();
        _physics.FixedStep();
    }

    [Benchmark(Description = "bare Jitter2 step, resting")]
    public void BareStep() => _bare.Step(0.02f, false);

    [Benchmark(Description = "engine fixed step + ground rebuild")]
    public void EngineStepWithRebuild()
    {
        _host.MakeCurrent();
        PhysicsScenes.MoveHole(_outline, _ground, _frame++);
        _physics.FixedStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
    }
}

/// <summary>Rebuilding the ground around a moving hole: the triangulation alone, and with the collider swap.</summary>
[MemoryDiagnoser]
public class GroundRebuildBench
{
    private GameHost _host = null!;
    private PolygonCollider2D _outline = null!;
    private MeshCollider _ground = null!;
    private int _frame;

    [Params(400)]
    public int Bodies;

    [GlobalSetup]
    public void Setup()
    {
        _host = PhysicsScenes.Stage(Bodies, out _outline, out _ground);
        var physics = _host.GetSystem<PhysicsSystem>()!;
        for (int i = 0; i < 200; i++) physics.FixedStep();
    }

    [Benchmark(Description = "triangulation (UpdateMesh)")]
    public Mesh Triangulate()
    {
        _host.MakeCurrent();
        PhysicsScenes.SetHole(_outline, _frame++);
        var mesh = _ground.sharedMesh!;
        _outline.UpdateMesh(mesh, false, false);
        return mesh;
    }

    [Benchmark(Description = "triangulation + collider swap")]
    public void TriangulateAndSwap()
    {
        _host.MakeCurrent();
        PhysicsScenes.MoveHole(_outline, _ground, _frame++);
        PhysicsQueries.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

internal static class PhysicsScenes
{
    private const float Spacing = 1.5f;
    private static readonly Vector2[] Circle = new Vector2[32];

    /// <summary>A ground outline of the stage's kind (tiles of 2) with a hole, and a grid of 1 m boxes resting on it.</summary>
    public static GameHost Stage(int bodies, out PolygonCollider2D outline, out MeshCollider ground)
    {
        float half = 4f;
        foreach (var p in BoxPositions(bodies)) half = MathF.Max(half, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) + 3f);
        return Stage(bodies, half, half, out outline, out ground);
    }

    /// <summary>The same on a ground of the given half width (x) and half length (z).</summary>
    public static GameHost Stage(int bodies, float halfX, float halfZ, out PolygonCollider2D outline, out MeshCollider ground)
    {
        var host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        host.AddScene("Bench", "format: 1\nobjects: []\n");
        host.LoadScene("Bench");
        var places = BoxPositions(bodies);
        var go = new GameObject("Ground");
        outline = go.AddComponent<PolygonCollider2D>();
        outline.points = [new(halfX, halfZ), new(halfX, -halfZ), new(-halfX, -halfZ), new(-halfX, halfZ)];
        ground = go.AddComponent<MeshCollider>();
        MoveHole(outline, ground, 0);
        for (int i = 0; i < bodies; i++)
        {
            var box = new GameObject("Box " + i);
            box.transform.position = places[i];
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        }
        return host;
    }

    /// <summary>A square grid of boxes around an empty middle, where the hole wanders (so nothing falls in during a run).</summary>
    public static List<Vector3> BoxPositions(int count)
    {
        var list = new List<Vector3>(count);
        for (int ring = 0; list.Count < count; ring++)
            for (int i = -ring; i <= ring && list.Count < count; i++)
                for (int k = -ring; k <= ring && list.Count < count; k++)
                {
                    if (Math.Max(Math.Abs(i), Math.Abs(k)) != ring) continue;
                    var p = new Vector3(i * Spacing, 0.5f, k * Spacing);
                    if (MathF.Abs(p.X) < 3.5f && MathF.Abs(p.Z) < 3.5f) continue;
                    list.Add(p);
                }
        return list;
    }

    /// <summary>The hole wanders around the empty middle, as the steering would move it.</summary>
    public static void SetHole(PolygonCollider2D outline, int frame)
    {
        var centre = new Vector2(1.8f * MathF.Sin(frame * 0.05f), 1.8f * MathF.Cos(frame * 0.031f));
        var circle = Circle;
        for (int i = 0; i < circle.Length; i++)
        {
            float a = MathF.Tau * i / circle.Length;
            circle[i] = centre + 0.6f * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        outline.pathCount = 2;
        outline.SetPath(1, (ReadOnlySpan<Vector2>)circle);
    }

    /// <summary>Moves the hole and refills the ground's mesh in place, as the stage's ground builder does.</summary>
    public static void MoveHole(PolygonCollider2D outline, MeshCollider ground, int frame)
    {
        SetHole(outline, frame);
        var mesh = ground.sharedMesh ?? new Mesh { name = "Ground mesh" };
        outline.UpdateMesh(mesh, false, false);
        ground.sharedMesh = mesh;
    }

    /// <summary>The same triangles and boxes in a world of its own, set up as the engine sets up its world.</summary>
    public static World BareWorld(Mesh mesh, int bodies)
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var soup = new JTriangle[t.Length / 3];
        for (int i = 0; i < soup.Length; i++)
            soup[i] = new JTriangle(J(v[t[3 * i]]), J(v[t[3 * i + 1]]), J(v[t[3 * i + 2]]));
        var triangles = new TriangleMesh(soup, true);
        var shapes = new List<RigidBodyShape>();
        for (int i = 0; i < triangles.Indices.Length; i++) shapes.Add(new TriangleShape(triangles, i));
        ground.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        var places = BoxPositions(bodies);
        for (int i = 0; i < bodies; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = J(places[i]);
            b.Damping = (0f, 0.001f);
            b.Friction = 0.6f;
        }
        return world;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
