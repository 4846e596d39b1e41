using System.Numerics;
using Jitter2.Collision.Shapes;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Physics;

/// <summary>
/// A triangle mesh (<see cref="sharedMesh"/>) as a collider; triangles are one-sided and stop what comes at
/// their front (counter-clockwise seen from outside). Replacing the mesh swaps only the triangles that
/// changed, so bodies resting on unchanged triangles keep their contacts and their sleep. Two ways of keeping
/// them (<see cref="TriangleStore"/>): any mesh by its triangles' corners (<see cref="KeyedTriangles"/>), and a
/// mesh filled by a tiled outline by its tiles, each with shapes rewritten in place (<see cref="TiledTriangles"/>).
/// Not a trigger.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField, ContentKey("sharedMesh")] private Mesh? _sharedMesh;

    private Mesh? _builtMesh;
    private int _builtVersion = -1;
    private bool _warnedTrigger;
    private readonly KeyedTriangles _keyed;
    private TiledTriangles? _tiled;   // made the first time the mesh comes with current tiles
    private TriangleStore _store;     // the one that holds the live triangles
    private readonly List<RigidBodyShape> _removed = new();

    public MeshCollider()
    {
        _keyed = new KeyedTriangles(this);
        _store = _keyed;
    }

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; GeometryChangedByCode(); }
    }

    internal int TriangleCount => _store.Count;

    /// <summary>Triangle shapes added and removed by the last mesh change (the rest were kept).</summary>
    internal int LastAdded { get; private set; }

    internal int LastRemoved { get; private set; }

    internal override bool GeometryChanged
    {
        get
        {
            _store.BeforeStep(_body);
            var mesh = CurrentMesh;
            return !ReferenceEquals(mesh, _builtMesh) || (mesh?.version ?? -1) != _builtVersion;
        }
    }

    private Mesh? CurrentMesh => _sharedMesh is { _destroyed: false } m ? m : null;

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        ForgetAll();
        Swap(frame, body: null, system: null);
        _store.AddShapes(into);
        _store.Joined();
    }

    internal override void ResetShapes()
    {
        _shapes.Clear();
        ForgetAll();
        _builtMesh = null;
        _builtVersion = -1;
    }

    internal override void ReplaceShapes(PhysicsSystem system, PhysicsBody body, in ShapeFrame frame)
    {
        // PERF: shapes rewritten in place leave the list as it is
        if (!Swap(frame, body, system)) return;
        _shapes.Clear();
        _store.AddShapes(_shapes);
    }

    /// <summary>The shapes that hold the mesh's triangles now (a tiled mesh's tile by tile, in order), for tests.</summary>
    internal IEnumerable<OwnedTriangleShape> LiveShapes() => _store.LiveShapes();

    internal override RigidBodyShape? CreateTriggerShape(Vector3 scale)
    {
        if (!_warnedTrigger)
        {
            _warnedTrigger = true;
            Debug.LogWarning($"{name}: a MeshCollider cannot be a trigger; it takes no part in the physics while isTrigger is set");
        }
        return null;
    }

    /// <summary>Lets go of every live triangle without taking it off a body (the body's shapes are gone or going).</summary>
    private void ForgetAll()
    {
        _keyed.Forget();
        _tiled?.Forget();
        _store = _keyed;
    }

    /// <summary>
    /// Brings the live triangles in line with the mesh, in the store that suits it; when the way they are kept
    /// changes (tiled or not, another grid, another frame), every live one goes first. True when shapes were
    /// added or removed, not only rewritten.
    /// </summary>
    private bool Swap(in ShapeFrame frame, PhysicsBody? body, PhysicsSystem? system)
    {
        var mesh = CurrentMesh;
        _builtMesh = mesh;
        _builtVersion = mesh?.version ?? -1;

        var tiles = mesh?.tiles is { } mt && mt.Version == mesh.version ? mt : null;
        TriangleStore store = tiles is null ? _keyed : _tiled ??= new TiledTriangles(this);
        if (!ReferenceEquals(store, _store) || !store.Keeps(tiles, frame))
        {
            _removed.Clear();
            _store.AddShapes(_removed);
            ForgetAll();
            TriangleStore.Remove(body, system, _removed);
            _removed.Clear();
        }
        _store = store;
        bool changed = store.Swap(mesh, tiles, frame, body, system);
        LastAdded = store.LastAdded;
        LastRemoved = store.LastRemoved;
        return changed;
    }
}
