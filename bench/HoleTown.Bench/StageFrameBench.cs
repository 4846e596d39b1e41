using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleTown.Engine;
using HoleTown.Game;
using Object = HoleTown.Engine.Object;

namespace HoleTown.Bench;

/// <summary>
/// One full headless frame of the first stage in play: the hole circles the ground's lower-left corner under a
/// held pointer, so the steering, the ground rebuild in every physics step, the physics of the whole stage and
/// every component's Update all run, as in a real play.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBench
{
    private static readonly Vector2 Centre = new(-4.2f, -7.2f);
    private GameHost _host = null!;
    private HoleMove _hole = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "holetown-bench", Guid.NewGuid().ToString("N")),
            LogToConsole = false,
            LogToFile = false,
        });
        _host.RegisterComponents(GameAssembly.Assembly);
        _host.RegisterComponents(HoleTown.Platform.PlatformAssembly.Assembly);
        _host.LoadScene("stage01");
        _host.StepFrames(3);
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        gm.SetIoPartState(IoPartState.Play);
        gm.work.io.timer = float.MaxValue;   // the play never times out while measured
        _hole = Object.FindObjectOfType<HoleMove>()!;
        _host.Pointer.Press(270, 300);
        _host.Step();
        _host.FrameStarting += Steer;
        _host.StepFrames(600);               // what the hole meets near its circle falls in now
        var before = _hole.transform.position;
        _host.StepFrames(30);
        if (Vector3.Distance(before, _hole.transform.position) < 0.5f)
            throw new InvalidOperationException("the hole does not move: the benchmark would measure a resting stage");
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Drags the pointer so that the lever points along a circle of radius 1 around the corner.</summary>
    private void Steer(GameHost host)
    {
        var p = _hole.transform.position;
        var offset = new Vector2(p.X, p.Z) - Centre;
        _angle = MathF.Atan2(offset.Y, offset.X) + 0.6f;
        var target = Centre + new Vector2(MathF.Cos(_angle), MathF.Sin(_angle));
        var to = target - new Vector2(p.X, p.Z);
        var lever = to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) * 5f : Vector2.Zero;
        var delta = lever - new Vector2(_hole.vec.X, _hole.vec.Z);
        // the deltas add up to the lever, so the pointer itself stays within a few pixels of where it went down
        host.Pointer.MoveTo(host.Pointer.Position + delta);
    }
}
