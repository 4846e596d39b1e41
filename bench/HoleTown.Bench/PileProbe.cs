/*
 * Runs the same pile of boxes in the engine and in a bare Jitter2 world and prints what it finds
 * to the console. Environment variables pick one diagnostic (a digest, pair counts, tree-box
 * overlaps or allocations by type), and with none of them set six timed rounds compare the two.
 * Both piles are reset ahead of the runs they take part in, so that each starts from the same
 * layout. Measure turns a run into per-step figures, while AllocationSampler listens to runtime
 * events to attribute the bytes to types.
 */
using System.Diagnostics;

namespace HoleTown.Bench;

/// <summary>The tumbling pile run a few times with a stopwatch: time and allocation per step, engine and bare.</summary>
internal static class PileProbe
{
    public static void Run(int bodies, bool threaded)
    {
        // The engine's pile has to come first, because the bare one copies its ground triangles,
        // taken here with the hole at the middle.
        using var engine = new TumblingPile(bodies) { Threaded = threaded };
        using var bare = new BarePile(engine.GroundMesh, bodies);
        // For this switch and the next two only the variable's presence counts, not its value; the
        // first one found set wins and ends the probe.
        if (Environment.GetEnvironmentVariable("PILE_DIGEST") is not null)
        {
            // where every box stands after a run, to compare between processes
            engine.Reset();
            // Reset also rewinds the hole's path, so two processes given the same arguments
            // simulate the same thing, and differing digests mean that the results diverged.
            engine.Run(AwakePhysicsBench.Steps, moving: true);
            Console.WriteLine($"digest after {AwakePhysicsBench.Steps} steps ({(threaded ? "many threads" : "one thread")}): {engine.Digest():X16}");
            return;
        }
        if (Environment.GetEnvironmentVariable("PILE_PAIRS") is not null)
        {
            // the broad phase's pairs by kind, 40 steps into a run (near the peak), engine and bare
            engine.Reset();
            bare.Reset();
            engine.Run(40, moving: false);
            bare.Run(40, threaded);
            Console.WriteLine($"pairs after 40 steps: engine {engine.Physics.PairKinds()} (bodies, body-static, static-static); bare {bare.PairKinds()}");
            return;
        }
        if (Environment.GetEnvironmentVariable("PILE_TREE") is not null)
        {
            // the pairs whose tree boxes overlap, by kind, 40 steps in: what the broad phase's pair set holds
            engine.Reset();
            bare.Reset();
            engine.Run(40, moving: false);
            bare.Run(40, threaded);
            // The world is a private field reached by name: if _world is renamed this still
            // compiles, but fails here at run time.
            var world = (Jitter2.World)typeof(HoleTown.Engine.Physics.PhysicsSystem).GetField("_world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(engine.Physics)!;
            Console.WriteLine($"tree-box pairs after 40 steps: engine {TreePairs(world)}; bare {TreePairs(bare.World)} (bodies, body-static)");
            return;
        }
        // Here the value matters: "bare" samples the bare world, "moving" the engine with a
        // sweeping hole, and any other text the engine with the hole still.
        if (Environment.GetEnvironmentVariable("PILE_ALLOCS") is { } mode)
        {
            using var sampler = new AllocationSampler();
            for (int round = 0; round < 40; round++)
            {
                engine.Reset();
                bare.Reset();
                // Rounds 0 to 2 only warm up, leaving 37 sampled; the 37 in the division below
                // must follow if either number changes.
                sampler.On = round >= 3;
                if (mode == "bare") bare.Run(AwakePhysicsBench.Steps, threaded);
                else engine.Run(AwakePhysicsBench.Steps, moving: mode == "moving");
            }
            sampler.On = false;
            // The division is in whole numbers: a type sampled once prints 100,000 / 37 / 100 = 27
            // B/step.
            foreach (var (name, bytes) in sampler.Bytes.OrderByDescending(p => p.Value).Take(25))
                Console.WriteLine($"{bytes / 37 / AwakePhysicsBench.Steps,8} B/step  {name}");
            return;
        }
        for (int round = 0; round < 6; round++)
        {
            engine.Reset();
            bare.Reset();
            var (em, ea) = Measure(() => engine.Run(AwakePhysicsBench.Steps, moving: true));
            engine.Reset();
            // Read after Reset, so the difference taken below covers the still run alone.
            long solver = engine.Physics.SolverAllocated;
            var (es, esa) = Measure(() => engine.Run(AwakePhysicsBench.Steps, moving: false));
            double inJitter = (engine.Physics.SolverAllocated - solver) / (double)AwakePhysicsBench.Steps;
            // Each Run overwrites PeakPairs, so this is the still run's peak, comparable with the
            // bare one.
            var enginePeak = engine.PeakPairs;
            var (b, ba) = Measure(() => bare.Run(AwakePhysicsBench.Steps, threaded));
            Console.WriteLine($"round {round}: per step engine moving {em:0.000} ms {ea:0} B, engine still {es:0.000} ms {esa:0} B " +
                (threaded ? "" : $"({inJitter:0} B of it in Jitter2's steps, {esa - inJitter:0} B the engine's own), ") +
                $"bare {b:0.000} ms {ba:0} B, still over bare {es / b:0.00}; " +
                $"most pairs in the broad phase: engine {enginePeak.Pairs} in {enginePeak.Slots} slots, bare {bare.PeakPairs.Pairs} in {bare.PeakPairs.Slots}");
        }
    }

    /// <summary>
    /// Counts overlaps by brute force on the leaves' expanded boxes, independently of the tree's
    /// own pair set. Pairs of two statics are not counted; the number of static leaves and their
    /// summed footprint are returned instead.
    /// </summary>
    private static (int Bodies, int BodyStatic, int StaticLeaves, double StaticArea) TreePairs(Jitter2.World world)
    {
        var tree = world.DynamicTree;
        var nodes = tree.Nodes;
        var moving = new List<Jitter2.Collision.TreeBox>();
        var statics = new List<Jitter2.Collision.TreeBox>();
        foreach (var proxy in tree.Proxies)
        {
            var box = nodes[proxy.NodePtr].ExpandedBox;
            if (proxy is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static }) statics.Add(box);
            else moving.Add(box);
        }
        // Boxes that merely touch count as meeting.
        static bool Meet(in Jitter2.Collision.TreeBox a, in Jitter2.Collision.TreeBox b) =>
            a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
        int bodies = 0, bodyStatic = 0;
        double area = 0;
        // Footprints are added up per leaf, so ground covered by several expanded boxes counts
        // several times.
        foreach (var s in statics) area += (s.Max.X - s.Min.X) * (double)(s.Max.Z - s.Min.Z);
        for (int i = 0; i < moving.Count; i++)
        {
            // Starting at i + 1 takes each pair once and no box with itself.
            for (int j = i + 1; j < moving.Count; j++) if (Meet(moving[i], moving[j])) bodies++;
            foreach (var s in statics) if (Meet(moving[i], s)) bodyStatic++;
        }
        return (bodies, bodyStatic, statics.Count, area);
    }

    /// <summary>
    /// Allocation is counted for the whole process, so worker threads' bytes are included. Both
    /// results are divided by Steps, so the action passed in must run exactly that many.
    /// </summary>
    private static (double Ms, double Bytes) Measure(Action run)
    {
        long before = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        run();
        watch.Stop();
        long after = GC.GetTotalAllocatedBytes(true);
        return (watch.Elapsed.TotalMilliseconds / AwakePhysicsBench.Steps, (after - before) / (double)AwakePhysicsBench.Steps);
    }
}

/// <summary>Which types a run allocates, sampled by the runtime (one sample per 100 KB or so).</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Estimated bytes by type name; written under a lock because events may arrive on another
    /// thread than the probe's.
    /// </summary>
    public readonly Dictionary<string, long> Bytes = new();
    public bool On;

    /// <summary>
    /// The base constructor can call this for sources that already exist, before any constructor
    /// body here would run. Allocation ticks are raised only at the verbose level.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The name is matched by prefix because the runtime appends a version suffix to it.
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        // Each tick adds a flat 100,000, whatever the size of the object that set it off: three
        // ticks for one type read as 300,000 bytes.
        lock (Bytes) Bytes[name] = Bytes.GetValueOrDefault(name) + 100_000;
    }
}
