using System.Diagnostics;

namespace HoleTown.Bench;

/// <summary>The tumbling pile run a few times with a stopwatch: time and allocation per step, engine and bare.</summary>
internal static class PileProbe
{
    public static void Run(int bodies, bool threaded)
    {
        using var engine = new TumblingPile(bodies) { Threaded = threaded };
        using var bare = new BarePile(engine.GroundMesh, bodies);
        for (int round = 0; round < 6; round++)
        {
            engine.Reset();
            bare.Reset();
            var (em, ea) = Measure(() => engine.Run(AwakePhysicsBench.Steps, moving: true));
            engine.Reset();
            var (es, esa) = Measure(() => engine.Run(AwakePhysicsBench.Steps, moving: false));
            var (b, ba) = Measure(() => bare.Run(AwakePhysicsBench.Steps, threaded));
            Console.WriteLine($"round {round}: per step engine moving {em:0.000} ms {ea:0} B, engine still {es:0.000} ms {esa:0} B, " +
                $"bare {b:0.000} ms {ba:0} B, still over bare {es / b:0.00}");
        }
    }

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
