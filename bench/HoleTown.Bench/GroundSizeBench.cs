using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Physics;
using HoleTown.Engine.Physics.Ground;
namespace HoleTown.Bench;

/// <summary>
/// The ground rebuild around a moving hole on the largest stage's ground (14 × 28) and on one four times its area
/// (28 × 56), the same 50 boxes resting around the hole on both: the cost should follow the tiles under the hole,
/// not the size of the ground. "wander": the hole wanders around the middle, as in the other ground benchmarks;
/// "sweep": it crosses the whole ground in rows 3 apart at 0.1 a rebuild (5 a second at 50 steps a second).
/// </summary>
[MemoryDiagnoser]
public class GroundSizeBench
{
    private const float SweepStep = 0.1f, RowGap = 3f, Radius = 0.6f;

    private GameHost _host = null!;
    private PolygonCollider2D _outline = null!;
    private MeshCollider _ground = null!;
    private readonly Vector2[] _circle = new Vector2[32];
    private float _halfX, _halfZ;
    private int _frame;

    [Params("14x28", "28x56")]
    public string Ground = "14x28";

    [Params("wander", "sweep")]
    public string Hole = "wander";

    [GlobalSetup]
    public void Setup()
    {
        var size = Ground.Split('x');
        float width = float.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
        float length = float.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
        _halfX = width / 2f;
        _halfZ = length / 2f;
        _host = PhysicsScenes.Stage(50, _halfX, _halfZ, out _outline, out _ground);
        var physics = _host.GetSystem<PhysicsSystem>()!;
        for (int i = 0; i < 200; i++) physics.FixedStep();
    }

    [Benchmark(Description = "triangulation + collider swap")]
    public void TriangulateAndSwap()
    {
        _host.MakeCurrent();
        if (Hole == "sweep")
        {
            SweepHole(_frame++);
            var mesh = _ground.sharedMesh!;
            _outline.UpdateMesh(mesh, false, false);
            _ground.sharedMesh = mesh;
        }
        else PhysicsScenes.MoveHole(_outline, _ground, _frame++);
        PhysicsQueries.SyncTransforms();
    }

    /// <summary>The hole's place on a path to and fro along rows that cover the ground, one step of it a rebuild.</summary>
    private void SweepHole(int frame)
    {
        float spanX = 2f * (_halfX - 1f);
        int rows = Math.Max(1, (int)(2f * (_halfZ - 1f) / RowGap) + 1);
        int perRow = (int)(spanX / SweepStep);
        int row = frame / perRow % (2 * rows);
        float along = frame % perRow * SweepStep;
        if (row >= rows) row = 2 * rows - 1 - row;   // and back up the rows
        float x = row % 2 == 0 ? -spanX / 2f + along : spanX / 2f - along;
        var centre = new Vector2(x, -(_halfZ - 1f) + row * RowGap);
        for (int i = 0; i < _circle.Length; i++)
        {
            float a = MathF.Tau * i / _circle.Length;
            _circle[i] = centre + Radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        _outline.pathCount = 2;
        _outline.SetPath(1, (ReadOnlySpan<Vector2>)_circle);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
