using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using HoleTown.Game;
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
/// A pile of 1 m boxes, stacked in tilted layers, tumbling onto a tiled ground for 100 physics steps (2 s), with
/// the stage's hole catch run in every step. "hole moving": the hole sweeps through the pile, the ground is
/// rebuilt around it in every step and what fits falls in. "hole still": the same pile with the hole standing
/// at the middle, beside the same boxes on the same triangles in a bare Jitter2 world (engine over bare).
/// Before each run every box is put back where it started, so the worlds, their pools and the engine's own
/// tables are warm: what a run allocates is what a game in its stride allocates.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class AwakePhysicsBench
{
    public const int Steps = 100;

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1)
            .WithWarmupCount(2).WithIterationCount(10).WithId("pile"));
    }

    private TumblingPile _engine = null!;
    private BarePile _bare = null!;

    [Params(400, 1000)]
    public int Bodies;

    [Params(false, true)]
    public bool Threaded;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new TumblingPile(Bodies) { Threaded = Threaded };
        _bare = new BarePile(_engine.GroundMesh, Bodies);
    }

    [IterationSetup]
    public void Reset()
    {
        _engine.Reset();
        _bare.Reset();
    }

    [Benchmark(Description = "engine, hole moving (rebuild + catch)")]
    public void EngineMoving() => _engine.Run(Steps, moving: true);

    [Benchmark(Description = "engine, hole still (catch)")]
    public void EngineStill() => _engine.Run(Steps, moving: false);

    [Benchmark(Baseline = true, Description = "bare Jitter2")]
    public void Bare() => _bare.Run(Steps, Threaded);

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _bare.Dispose();
    }
}

/// <summary>The engine's side: a ground cut by a hole, the hole's catch, and the pile.</summary>
internal sealed class TumblingPile : IDisposable
{
    public const float HoleRadius = 1.2f;
    private readonly GameHost _host;
    private readonly PhysicsSystem _physics;
    private readonly PolygonCollider2D _outline;
    private readonly MeshCollider _ground;
    private readonly HoleCatch _catch;
    private readonly List<Rigidbody> _boxes = new();
    private readonly Vector2[] _circle = new Vector2[32];
    private int _frame;

    public TumblingPile(int bodies)
    {
        _host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        _host.AddScene("Bench", "format: 1\nobjects: []\n");
        _host.LoadScene("Bench");
        var go = new GameObject("Ground");
        _outline = go.AddComponent<PolygonCollider2D>();
        float half = Pile.GroundHalf;
        _outline.points = [new(half, half), new(half, -half), new(-half, -half), new(-half, half)];
        _ground = go.AddComponent<MeshCollider>();
        SetHole(Vector2.Zero);
        _catch = new HoleCatch(_ground);
        var (places, turns) = Pile.Layout(bodies);
        for (int i = 0; i < bodies; i++)
        {
            var box = new GameObject("Box " + i);
            box.transform.position = places[i];
            box.transform.rotation = turns[i];
            box.AddComponent<BoxCollider>();
            _boxes.Add(box.AddComponent<Rigidbody>());
        }
        _physics = _host.GetSystem<PhysicsSystem>()!;
        _physics.FixedStep();
    }

    public Mesh GroundMesh => _ground.sharedMesh!;

    public PhysicsSystem Physics => _physics;

    /// <summary>The most pairs Jitter2's broad phase held after a step of the last run, and its slots then.</summary>
    public (int Pairs, int Slots) PeakPairs { get; private set; }

    public bool Threaded
    {
        get => _physics.MultiThreaded;
        set => _physics.MultiThreaded = value;
    }

    /// <summary>Every box back at its start, at rest and awake, the hole back at the middle.</summary>
    public void Reset()
    {
        _host.MakeCurrent();
        _catch.ReleaseAll();
        _frame = 0;
        SetHole(Vector2.Zero);
        var (places, turns) = Pile.Layout(_boxes.Count);
        for (int i = 0; i < _boxes.Count; i++)
        {
            var rb = _boxes[i];
            rb.position = places[i];
            rb.rotation = turns[i];
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
        PhysicsQueries.SyncTransforms();
    }

    /// <summary>A fingerprint of every box's place and turn, bit for bit.</summary>
    public ulong Digest()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        foreach (var rb in _boxes)
        {
            var p = rb.position;
            var q = rb.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return h;
    }

    public void Run(int steps, bool moving)
    {
        _host.MakeCurrent();
        float dt = Time.fixedDeltaTime;
        (int Pairs, int Slots) peak = default;
        for (int i = 0; i < steps; i++)
        {
            // the hole sweeps a figure through the pile, as the steering would take it
            var centre = Vector2.Zero;
            if (moving)
            {
                float t = _frame++ * dt;
                centre = new Vector2(6f * MathF.Sin(t * 1.3f), 5f * MathF.Sin(t * 2.1f));
                SetHole(centre);
            }
            _catch.Step(new Vector3(centre.X, 0f, centre.Y), HoleRadius, dt);
            _physics.FixedStep();
            var load = _physics.SolverLoad;
            if (load.Pairs > peak.Pairs) peak = (load.Pairs, load.PairSlots);
        }
        PeakPairs = peak;
    }

    private void SetHole(Vector2 centre)
    {
        for (int i = 0; i < _circle.Length; i++)
        {
            float a = MathF.Tau * i / _circle.Length;
            _circle[i] = centre + HoleRadius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        _outline.pathCount = 2;
        _outline.SetPath(1, (ReadOnlySpan<Vector2>)_circle);
        var mesh = _ground.sharedMesh ?? new Mesh { name = "Ground mesh" };
        _outline.UpdateMesh(mesh, false, false);
        _ground.sharedMesh = mesh;
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>The same triangles and boxes in a Jitter2 world of its own, set up as the engine sets up its world.</summary>
internal sealed class BarePile : IDisposable
{
    private readonly World _world;

    public World World => _world;
    private readonly List<RigidBody> _boxes = new();

    public BarePile(Mesh mesh, int bodies)
    {
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = SolveMode.Deterministic };
        var ground = _world.CreateRigidBody();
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
        ground.Friction = 0.6f;
        for (int i = 0; i < bodies; i++)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Damping = (0f, 0.001f);
            b.Friction = 0.6f;
            _boxes.Add(b);
        }
        Reset();
    }

    public void Reset()
    {
        var (places, turns) = Pile.Layout(_boxes.Count);
        for (int i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i];
            b.Position = J(places[i]);
            b.Orientation = new JQuaternion(turns[i].X, turns[i].Y, turns[i].Z, turns[i].W);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }
    }

    /// <summary>The most pairs Jitter2's broad phase held after a step of the last run, and its slots then.</summary>
    public (int Pairs, int Slots) PeakPairs { get; private set; }

    public void Run(int steps, bool threaded)
    {
        (int Pairs, int Slots) peak = default;
        for (int i = 0; i < steps; i++)
        {
            _world.Step(0.02f, threaded);
            var (slots, pairs) = _world.DynamicTree.HashSetInfo;
            if (pairs > peak.Pairs) peak = (pairs, slots);
        }
        PeakPairs = peak;
    }

    /// <summary>The pairs in the broad phase now by kind: between two boxes, a box and a triangle, two triangles.</summary>
    public (int Bodies, int BodyTriangle, int Static) PairKinds()
    {
        int bodies = 0, triangle = 0, statics = 0;
        _world.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            bool sa = a is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
            bool sb = b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
            if (sa && sb) statics++;
            else if (sa || sb) triangle++;
            else bodies++;
        }, false);
        return (bodies, triangle, statics);
    }

    public void Dispose() => _world.Dispose();

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}

/// <summary>Where the boxes start: layers of 10 × 10 on a 1.3 m grid, each box a little turned, the layers 1.3 m apart.</summary>
internal static class Pile
{
    public const float GroundHalf = 20f;

    private static readonly Dictionary<int, (Vector3[], Quaternion[])> Layouts = new();

    public static (Vector3[] Places, Quaternion[] Turns) Layout(int count)
    {
        lock (Layouts)
            if (!Layouts.TryGetValue(count, out var layout)) Layouts[count] = layout = Make(count);
            else return layout;
        return Layouts[count];
    }

    private static (Vector3[] Places, Quaternion[] Turns) Make(int count)
    {
        var places = new Vector3[count];
        var turns = new Quaternion[count];
        var random = new System.Random(23);
        for (int i = 0; i < count; i++)
        {
            int layer = i / 100, x = i % 10, z = i / 10 % 10;
            places[i] = new Vector3((x - 4.5f) * 1.3f, 0.9f + layer * 1.3f, (z - 4.5f) * 1.3f);
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + new Vector3(0f, 0.01f, 0f));
            turns[i] = Quaternion.CreateFromAxisAngle(axis, 0.6f * random.NextSingle());
        }
        return (places, turns);
    }
}
