using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleTown.Game;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Hosting.Recording;

namespace HoleTown.Bench;

/// <summary>
/// One full headless frame of a stage in play. Moving: the hole circles near the ground's lower-left corner under a
/// held pointer, so the steering, the ground rebuild in every physics step, the physics of the whole stage and every
/// component's Update all run, as in a real play. Still: the same stage with the finger lifted and the hole at rest,
/// the steady state between two moves (no rebuild).
/// </summary>
[MemoryDiagnoser]
public class StageFrameBench
{
    private GameHost _host = null!;
    private HoleMove _hole = null!;
    private Vector2 _centre;
    private float _angle;

    [Params("stage01", "stage10")]
    public string Stage { get; set; } = "stage01";

    [Params(true, false)]
    public bool Moving { get; set; } = true;

    /// <summary>Records every frame, as the game's own runs do (<see cref="RecordedStageFrameBench"/>).</summary>
    protected bool Recorded { get; init; }

    private RecordingWriter? _recording;
    private string? _recordingPath;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();
        if (Recorded)
        {
            _recordingPath = Path.Combine(Path.GetTempPath(), "holetown-bench-" + Guid.NewGuid().ToString("N") + ".rec");
            _recording = RecordingWriter.Create(_recordingPath, new RecordingHeader { FirstScene = Stage });
            _host.Record(_recording);
        }
        _host.LoadScene(Stage);
        _host.StepFrames(3);
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        gm.SetIoPartState(IoPartState.Play);
        gm.work.io.timer = float.MaxValue;   // the play never times out while measured
        _hole = Object.FindObjectOfType<HoleMove>()!;
        var half = Object.FindObjectOfType<HoleColliderBuilder>()!.GetGroundSize() * 0.5f;
        _centre = new Vector2(-half.X + 1.8f, -half.Y + 1.8f);
        _host.Pointer.Press(270, 300);
        _host.Step();
        _host.FrameStarting += Steer;
        _host.StepFrames(600);               // what the hole meets near its circle falls in now
        var before = _hole.transform.position;
        _host.StepFrames(30);
        if (Vector3.Distance(before, _hole.transform.position) < 0.5f)
            throw new InvalidOperationException("the hole does not move: the benchmark would measure a resting stage");
        if (Moving) return;
        _host.FrameStarting -= Steer;
        _host.Pointer.Release();
        _host.StepFrames(300);               // the hole glides to a stop and what it shook settles
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _recording?.Finish(false);
        if (_recordingPath is not null) File.Delete(_recordingPath);
    }

    /// <summary>Drags the pointer so that the lever points along a circle of radius 1 around the corner.</summary>
    private void Steer(GameHost host)
    {
        var p = _hole.transform.position;
        var offset = new Vector2(p.X, p.Z) - _centre;
        _angle = MathF.Atan2(offset.Y, offset.X) + 0.6f;
        var target = _centre + new Vector2(MathF.Cos(_angle), MathF.Sin(_angle));
        var to = target - new Vector2(p.X, p.Z);
        var lever = to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) * 5f : Vector2.Zero;
        var delta = lever - new Vector2(_hole.vec.X, _hole.vec.Z);
        // the deltas add up to the lever, so the pointer itself stays within a few pixels of where it went down
        host.Pointer.MoveTo(host.Pointer.Position + delta);
    }
}

/// <summary>The same frames with the play recorded into a file: what recording adds to a frame (and that it allocates nothing).</summary>
public class RecordedStageFrameBench : StageFrameBench
{
    public RecordedStageFrameBench() => Recorded = true;
}

/// <summary>Loading a stage as a player meets it: a retry in a running game, and the first load in a fresh one.</summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private GameHost _host = null!;

    [Params("stage01", "stage10", "City01")]
    public string Scene { get; set; } = "stage01";

    [GlobalSetup(Target = nameof(Reload))]
    public void SetupReload()
    {
        _host = BenchHost.Create();
        _host.LoadScene(Scene);
        _host.StepFrames(3);
    }

    /// <summary>The scene loaded again over itself, up to its first frame (Awake, Start and one Update of everything).</summary>
    [Benchmark]
    public void Reload()
    {
        _host.LoadScene(Scene);
        _host.Step();
    }

    [GlobalCleanup(Target = nameof(Reload))]
    public void CleanupReload() => _host.Dispose();

    /// <summary>A fresh host reads the build list, the templates and the scene, then runs the first frame.</summary>
    [Benchmark]
    public void FirstLoad()
    {
        using var host = BenchHost.Create();
        host.LoadScene(Scene);
        host.Step();
    }
}

internal static class BenchHost
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "holetown-bench", Environment.ProcessId.ToString());

    /// <summary>Deletes the data folders of this process's hosts (dispose them first), and the folders above them once empty.</summary>
    public static void DeleteDataFolders()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
        DeleteIfEmpty(Path.GetDirectoryName(Root)!);
    }

    /// <param name="likeTheGame">collect after a scene load as the game's own run does</param>
    public static GameHost Create(bool likeTheGame = false)
    {
        var dataPath = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions
        {
            CollectAfterSceneLoad = likeTheGame,
            DataPath = dataPath,
            LogToConsole = false,
            LogToFile = false,
        });
        host.RegisterComponents(GameAssembly.Assembly);
        host.RegisterComponents(HoleTown.Platform.PlatformAssembly.Assembly);
        // each benchmark process (BenchmarkDotNet starts one a case) takes its folder away with its last host
        host.Disposed += _ =>
        {
            try { Directory.Delete(dataPath, recursive: true); }
            catch (DirectoryNotFoundException) { }
            DeleteIfEmpty(Root);
            DeleteIfEmpty(Path.GetDirectoryName(Root)!);
        };
        return host;
    }

    private static void DeleteIfEmpty(string dir)
    {
        try { Directory.Delete(dir); }
        catch (IOException) { }   // not empty (another process's), or gone already
    }
}

/// <summary>
/// One full headless frame of the town: the walker walks a circle under a held finger (its walk, the camera that
/// follows it, the coin buildings' production and the town HUD), or stands with the finger lifted.
/// </summary>
[MemoryDiagnoser]
public class TownFrameBench
{
    private GameHost _host = null!;
    private Vector2 _down;
    private float _angle;

    [Params(true, false)]
    public bool Walking { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchHost.Create();
        _host.LoadScene("City01");
        _host.StepFrames(120);
        if (!Walking) return;
        _down = new Vector2(270, 520);
        _host.Pointer.Press(_down);
        _host.Step();
        _host.FrameStarting += Steer;
        var walker = Object.FindObjectOfType<CityPlayer>()!.transform;
        var before = walker.position;
        _host.StepFrames(120);
        if (Vector3.Distance(before, walker.position) < 0.5f)
            throw new InvalidOperationException("the walker does not walk: the benchmark would measure a resting town");
    }

    [Benchmark]
    public void OneFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Steer(GameHost host)
    {
        _angle += 0.02f;
        host.Pointer.MoveTo(_down + 60f * new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)));
    }
}
