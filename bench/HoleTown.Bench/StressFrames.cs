using System.Diagnostics;
using System.Numerics;
using HoleTown.Game;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;

namespace HoleTown.Bench;

/// <summary>
/// A scene played headless (from 2 s after it loaded, as after the start panel) for a stretch of game time with the hole swept back and forth across the whole ground
/// under a held pointer (rows 4 apart, the lever pointed at a spot running ahead on the path): every frame timed
/// with a stopwatch, and what it allocated. Prints p50, p99 and the worst frame, and the allocation per frame: in
/// all, and outside the ground builder's physics step (the rebuild of the ground around the hole, and the hole's
/// catch, which the builder runs), measured between two components whose steps run just before and after it,
/// inside Jitter2's steps, and elsewhere. The worst frames are split the same way (time), and Jitter2's slow steps
/// are shown with its own timings. With several runs in one process, the later ones show the code warm.
/// </summary>
internal static class StressFrames
{
    public static void Run(string scene, float seconds, int runs)
    {
        for (int run = 1; run <= runs; run++)
        {
            if (runs > 1) Console.WriteLine($"run {run} of {runs} in this process:");
            Run(scene, seconds);
        }
    }

    private static void Run(string scene, float seconds)
    {
        var host = BenchHost.Create(likeTheGame: true);
        try
        {
            host.LoadScene(scene);
            host.StepFrames(120);   // the start panel: what was placed settles before the player presses START
            var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
            gm.SetIoPartState(IoPartState.Play);
            gm.work.io.timer = float.MaxValue;   // the play never times out while measured
            var hole = Object.FindObjectOfType<HoleMove>()!;
            var builder = Object.FindObjectOfType<HoleColliderBuilder>()!;
            // the builder's step between two fences: steps run in the order the components came to life
            var open = builder.gameObject.AddComponent<AllocationFence>();
            builder.enabled = false;
            builder.enabled = true;
            var close = builder.gameObject.AddComponent<AllocationFence>();
            close.Opening = open;
            var half = builder.GetGroundSize() * 0.5f - new Vector2(1.5f, 1.5f);
            var path = Sweep(half);
            float travelled = 0f;
            host.Pointer.Press(270, 300);
            host.Step();
            host.FrameStarting += h =>
            {
                var p = hole.transform.position;
                var at = new Vector2(p.X, p.Z);
                var target = path.At(travelled);
                // the spot runs ahead once the hole is near it (the grown hole stops short of the edges)
                float near = 1.5f + builder.transform.localScale.X * 0.5f;
                while ((target - at).Length() < near)
                {
                    travelled += 0.25f;
                    if (travelled >= path.Length) travelled = 0f;   // and again from the start
                    target = path.At(travelled);
                }
                var to = target - at;
                var lever = to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) * hole.MaxLever : Vector2.Zero;
                var delta = lever - new Vector2(hole.vec.X, hole.vec.Z);
                h.Pointer.MoveTo(h.Pointer.Position + delta);
            };
            host.StepFrames(30);   // the code warms up
            // what the load and the start panel left is collected before the play, as a loader could do it
            if (Environment.GetEnvironmentVariable("FRAMES_COLLECT") is not null) GC.Collect();

            int frames = (int)(seconds * 60f);
            var times = new double[frames];
            var bytes = new long[frames];
            var collections = new int[frames];
            var watch = new Stopwatch();
            var track = new List<string>();
            int swallowedBefore = gm.work.io.dropItems;
            using var sampler = Environment.GetEnvironmentVariable("FRAMES_ALLOCS") is null ? null : new AllocationSampler { On = true };
            var inBuilder = new long[frames];
            var inSolver = new long[frames];
            var builderMs = new double[frames];
            var solverMs = new double[frames];
            var awake = new int[frames];
            var slowSteps = new List<string>();
            var scales = new float[frames];
            var physics = host.GetSystem<PhysicsSystem>()!;
            for (int i = 0; i < frames; i++)
            {
                close.Inside = close.InsideTicks = 0;
                long s0 = physics.SolverAllocated, t0 = physics.SolverTicks;
                int g0 = GC.CollectionCount(0);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.Step();
                watch.Stop();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
                inBuilder[i] = close.Inside;
                inSolver[i] = physics.SolverAllocated - s0;
                builderMs[i] = close.InsideTicks * 1000.0 / Stopwatch.Frequency;
                solverMs[i] = (physics.SolverTicks - t0) * 1000.0 / Stopwatch.Frequency;
                awake[i] = physics.SolverLoad.Awake;
                scales[i] = builder.transform.localScale.X;
                if (solverMs[i] > 3.0) slowSteps.Add(FormattableString.Invariant($"frame {i}: {solverMs[i]:0.00} ms: {physics.SolverTimings()}"));
                collections[i] = GC.CollectionCount(0) - g0;
                times[i] = watch.Elapsed.TotalMilliseconds;
                var now = builder.transform.position;
                if (i % 60 == 0) track.Add(FormattableString.Invariant($"({now.X:0.0}, {now.Z:0.0}) {gm.work.io.state} clear={gm.work.io.clear} travelled {travelled:0}"));
            }
            int swallowed = gm.work.io.dropItems - swallowedBefore;
            if (sampler is not null) sampler.On = false;
            var sorted = (double[])times.Clone();
            Array.Sort(sorted);
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            Console.WriteLine(FormattableString.Invariant(
                $"{scene}: {frames} frames ({seconds} s of play, a sweep {path.Length:0} m long, {swallowed} objects swallowed): "));
            Console.WriteLine(FormattableString.Invariant(
                $"  frame p50 {P(0.5):0.000} ms, p99 {P(0.99):0.000} ms, max {sorted[^1]:0.000} ms, mean {times.Average():0.000} ms"));
            long outside = bytes.Sum() - inBuilder.Sum() - inSolver.Sum();
            Console.WriteLine(FormattableString.Invariant(
                $"  allocated {bytes.Sum() / (double)frames:0} B a frame: {inBuilder.Sum() / (double)frames:0} B in the ground builder's step (rebuild and catch), {inSolver.Sum() / (double)frames:0.0} B in Jitter2's steps, {outside / (double)frames:0.0} B elsewhere in {Enumerable.Range(0, frames).Count(i => bytes[i] > inBuilder[i] + inSolver[i])} frames"));
            var worst = Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(5)
                .Select(i => FormattableString.Invariant($"frame {i} {times[i]:0.00} ms (builder {builderMs[i]:0.00}, Jitter2 {solverMs[i]:0.00}, {awake[Math.Max(0, i - 1)]}/{awake[i]} awake, hole {scales[Math.Max(0, i - 1)]:0.0}/{scales[i]:0.0}) {bytes[i]} B ({bytes[i] - inBuilder[i] - inSolver[i]} B elsewhere){(collections[i] > 0 ? " (a collection)" : "")}"));
            Console.WriteLine("  worst: " + string.Join(", ", worst));
            double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
            Console.WriteLine(FormattableString.Invariant(
                $"  a frame's parts (median / mean): the ground builder's step {Median(builderMs):0.000} / {builderMs.Average():0.000} ms, Jitter2's steps {Median(solverMs):0.000} / {solverMs.Average():0.000} ms, the rest {Median(Enumerable.Range(0, frames).Select(i => times[i] - builderMs[i] - solverMs[i]).ToArray()):0.000} / {times.Average() - builderMs.Average() - solverMs.Average():0.000} ms"));
            foreach (var slow in slowSteps.Take(10)) Console.WriteLine("  Jitter2's step over 3 ms, " + slow);
            Console.WriteLine(FormattableString.Invariant($"  {collections.Sum()} collections in the run; the frames with one: mean {Enumerable.Range(0, frames).Where(i => collections[i] > 0).Select(i => times[i]).DefaultIfEmpty().Average():0.00} ms"));
            if (sampler is not null)
            {
                Console.WriteLine("  the frames allocating elsewhere (frame: bytes): " + string.Join(" ", Enumerable.Range(0, frames)
                    .Where(i => bytes[i] - inBuilder[i] - inSolver[i] > 0).Select(i => FormattableString.Invariant($"{i}:{bytes[i] - inBuilder[i] - inSolver[i]}"))));
                foreach (var (name, sampled) in sampler.Bytes.OrderByDescending(p => p.Value).Take(25))
                    Console.WriteLine(FormattableString.Invariant($"  {sampled / (double)frames,8:0} B a frame (sampled)  {name}"));
            }
            if (Environment.GetEnvironmentVariable("FRAMES_BY_SECOND") is null) return;
            for (int sec = 0; sec * 60 < frames; sec++)
            {
                var span = times.Skip(sec * 60).Take(60).ToArray();
                Console.WriteLine(FormattableString.Invariant($"  second {sec}: hole at {track[sec]}, mean {span.Average():0.000} ms, max {span.Max():0.000} ms, {bytes.Skip(sec * 60).Take(60).Sum() / 60} B a frame, {(bytes.Skip(sec * 60).Take(60).Sum() - inBuilder.Skip(sec * 60).Take(60).Sum() - inSolver.Skip(sec * 60).Take(60).Sum()) / 60} B elsewhere"));
            }
        }
        finally
        {
            host.Dispose();
            BenchHost.DeleteDataFolders();
        }
    }

    /// <summary>Notes the allocation count in its physics step; the closing one adds what was allocated since the opening one's.</summary>
    private sealed class AllocationFence : Script
    {
        public AllocationFence? Opening;
        public long Mark, Ticks;
        public long Inside, InsideTicks;

        protected override void FixedUpdate()
        {
            Mark = GC.GetAllocatedBytesForCurrentThread();
            Ticks = Stopwatch.GetTimestamp();
            if (Opening is null) return;
            Inside += Mark - Opening.Mark;
            InsideTicks += Ticks - Opening.Ticks;
        }
    }

    /// <summary>Rows across the ground, 4 apart, from the near edge to the far one.</summary>
    private static Polyline Sweep(Vector2 half)
    {
        var points = new List<Vector2>();
        bool right = true;
        for (float z = -half.Y; z <= half.Y + 1e-3f; z += 4f, right = !right)
        {
            points.Add(new Vector2(right ? -half.X : half.X, z));
            points.Add(new Vector2(right ? half.X : -half.X, z));
        }
        return new Polyline(points);
    }

    private sealed class Polyline(List<Vector2> points)
    {
        public float Length { get; } = Enumerable.Range(1, points.Count - 1).Sum(i => Vector2.Distance(points[i - 1], points[i]));

        public Vector2 At(float s)
        {
            for (int i = 1; i < points.Count; i++)
            {
                float d = Vector2.Distance(points[i - 1], points[i]);
                if (s <= d) return Vector2.Lerp(points[i - 1], points[i], d > 0f ? s / d : 0f);
                s -= d;
            }
            return points[^1];
        }
    }
}
