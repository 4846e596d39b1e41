using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleTown.Engine;

/// <summary>
/// A triangle mesh (<see cref="sharedMesh"/>) as a collider; triangles are one-sided and stop what comes at
/// their front (counter-clockwise seen from outside). Replacing the mesh swaps only the triangles that
/// changed, so bodies resting on unchanged triangles keep their contacts and their sleep. Two ways of keeping
/// them: any mesh by its triangles' corners (here), and a mesh filled by a tiled outline by its tiles, each with
/// shapes rewritten in place (see Ground/MeshCollider.Tiles.cs and <see cref="TrianglePool"/>). Not a trigger.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    [SerializeField, ContentKey("sharedMesh")] private Mesh? _sharedMesh;

    private Mesh? _builtMesh;
    private int _builtVersion = -1;
    private bool _warnedTrigger;
    private int _generation, _currentGeneration;
    private readonly Dictionary<TriangleKey, LiveTriangle> _triangles = new();
    private readonly List<JTriangle> _added = new();
    private readonly List<RigidBodyShape> _removed = new(), _created = new();
    private readonly List<TriangleKey> _emptyKeys = new();
    private bool _shapesChanged;   // the last swap added or removed shapes (not only rewrote them)

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; GeometryChangedByCode(); }
    }

    internal int TriangleCount => _tiled ? _tileTriangles : _triangles.Count;

    /// <summary>Triangle shapes added and removed by the last mesh change (the rest were kept).</summary>
    internal int LastAdded { get; private set; }

    internal int LastRemoved { get; private set; }

    internal override bool GeometryChanged
    {
        get
        {
            if (_tiled) KeepBoxesFitted();
            var mesh = CurrentMesh;
            return !ReferenceEquals(mesh, _builtMesh) || (mesh?.version ?? -1) != _builtVersion;
        }
    }

    private Mesh? CurrentMesh => _sharedMesh is { _destroyed: false } m ? m : null;

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        ForgetAll();
        Swap(frame, body: null, system: null);
        AllShapes(into);
        _boxesToFit = _tiled;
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
        _shapesChanged = true;
        Swap(frame, body, system);
        // PERF: shapes rewritten in place leave the list as it is
        if (!_shapesChanged) return;
        _shapes.Clear();
        AllShapes(_shapes);
    }

    private void AllShapes(List<RigidBodyShape> into)
    {
        if (_tiled)
        {
            AllTileShapes(into);
            return;
        }
        foreach (var t in _triangles.Values) into.Add(t.Shape!);
    }

    /// <summary>The shapes that hold the mesh's triangles now (a tiled mesh's tile by tile, in order), for tests.</summary>
    internal IEnumerable<OwnedTriangleShape> LiveShapes()
    {
        if (_tiled) return LiveTileShapes();
        return _triangles.Values.Select(t => t.Shape!);
    }

    /// <summary>Lets go of every live triangle without taking it off a body (the body's shapes are gone or going).</summary>
    private void ForgetAll()
    {
        _triangles.Clear();
        ForgetTiles();
    }

    internal override RigidBodyShape? CreateTriggerShape(Vector3 scale)
    {
        if (!_warnedTrigger)
        {
            _warnedTrigger = true;
            Debug.LogWarning($"{name}: a MeshCollider cannot be a trigger; it takes no part in the physics while isTrigger is set");
        }
        return null;
    }

    /// <summary>
    /// Brings the live triangles in line with the mesh: keeps the shapes of triangles that are still there
    /// (same corners, bit for bit), removes the others from the body and adds shapes for the new ones.
    /// </summary>
    private void Swap(in ShapeFrame frame, PhysicsBody? body, PhysicsSystem? system)
    {
        var mesh = CurrentMesh;
        _builtMesh = mesh;
        _builtVersion = mesh?.version ?? -1;
        _added.Clear();
        _removed.Clear();
        _created.Clear();
        _changedTiles.Clear();

        var tiles = mesh?.tiles is { } mt && mt.Version == mesh.version ? mt : null;
        bool sameLayout = tiles is not null && _tiled && tiles.Layout == _tileLayout && tiles.TileCount == _tileStamps.Length && SameFrame(frame, _tileFrame);
        if (_tiled && !sameLayout || !_tiled && tiles is not null)
        {
            // the way the triangles are kept changes: every live one goes
            AllShapes(_removed);
            ForgetAll();
            Remove(body, system);
            _removed.Clear();
        }
        if (tiles is not null)
        {
            SwapTiles(mesh!, tiles, sameLayout, frame, body, system);
            return;
        }
        SwapKeyed(mesh, frame, body, system);
    }

    /// <summary>Any mesh: triangles kept by their corners, the ones no longer there removed, the new ones added.</summary>
    private void SwapKeyed(Mesh? mesh, in ShapeFrame frame, PhysicsBody? body, PhysicsSystem? system)
    {
        int generation = ++_generation;
        _currentGeneration = generation;
        if (mesh is not null) CollectTriangles(mesh, frame, 0, mesh.triangles.Length, hashed: true);
        foreach (var (key, t) in _triangles)
        {
            if (t.Generation == generation) continue;
            _removed.Add(t.Shape!);
            _triangles.Remove(key);
        }
        Remove(body, system);
        LastAdded = _added.Count;

        if (_added.Count > 0)
        {
            var batch = new TriangleMesh(CollectionsMarshal.AsSpan(_added), ignoreDegenerated: true);
            var vertices = batch.Vertices;
            var indices = batch.Indices;
            int filled = 0;
            for (int k = 0; k < indices.Length; k++)
            {
                var t = indices[k];
                var key = new TriangleKey(vertices[t.IndexA].ToV(), vertices[t.IndexB].ToV(), vertices[t.IndexC].ToV());
                var shape = new OwnedTriangleShape(this, batch, k);
                ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_triangles, key, out bool known);
                if (known && entry.Shape is null) filled++;
                entry = new LiveTriangle(shape, generation);
                _created.Add(shape);
            }
            if (filled < _added.Count) DropEmpty();
            if (body is not null) body.J.AddShapes(_created, MassInertiaUpdateMode.Preserve);
        }
        _removed.Clear();
        _created.Clear();
    }

    /// <summary>Counts down the contacts of the shapes in <see cref="_removed"/> and takes them off the body.</summary>
    private void Remove(PhysicsBody? body, PhysicsSystem? system)
    {
        LastRemoved = _removed.Count;
        if (body is null || _removed.Count == 0) return;
        system!.Contacts.ForgetShapes(body, _removed);
        body.J.RemoveShapes(_removed, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Adds the mesh's triangles from index <paramref name="start"/> on to <see cref="_added"/>; with
    /// <paramref name="hashed"/>, only the ones that are not live already (the others are marked as seen).
    /// </summary>
    private void CollectTriangles(Mesh mesh, in ShapeFrame frame, int start, int length, bool hashed)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        int n = vertices.Length;
        int end = Math.Min(triangles.Length, start + length);
        int generation = _currentGeneration;
        // PERF: a static ground is only scaled; the full transform is for meshes that are part of a body
        bool plain = frame.Rotation == Quaternion.Identity;
        var scale = frame.Scale;
        var shift = frame.Translation;
        for (int i = start; i + 2 < end; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            if ((uint)ia >= (uint)n || (uint)ib >= (uint)n || (uint)ic >= (uint)n) continue;
            Vector3 a, b, c;
            if (plain)
            {
                a = shift + scale * vertices[ia];
                b = shift + scale * vertices[ib];
                c = shift + scale * vertices[ic];
            }
            else
            {
                a = frame.Apply(vertices[ia]);
                b = frame.Apply(vertices[ib]);
                c = frame.Apply(vertices[ic]);
            }
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;   // no area: nothing to stand on
            if (!hashed)
            {
                _added.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
                continue;
            }
            // PERF: one lookup per triangle; entries not seen in this generation are the ones that went away
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_triangles, new TriangleKey(a, b, c), out bool known);
            if (known && entry.Generation == generation) continue;   // the same triangle twice
            entry.Generation = generation;
            if (!known) _added.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
        }
    }

    /// <summary>Triangles that the physics turned down as degenerate leave no entry behind.</summary>
    private void DropEmpty()
    {
        _emptyKeys.Clear();
        foreach (var (key, t) in _triangles)
            if (t.Shape is null) _emptyKeys.Add(key);
        foreach (var key in _emptyKeys) _triangles.Remove(key);
    }

    private struct LiveTriangle(OwnedTriangleShape? shape, int generation)
    {
        public OwnedTriangleShape? Shape = shape;
        public int Generation = generation;
    }
}

/// <summary>A triangle's three corners, compared bit for bit (only 0 and −0 count as the same).</summary>
internal readonly struct TriangleKey : IEquatable<TriangleKey>
{
    private readonly Vector3 _a, _b, _c;

    public TriangleKey(Vector3 a, Vector3 b, Vector3 c)
    {
        _a = a;
        _b = b;
        _c = c;
    }

    public bool Equals(TriangleKey o) => _a == o._a && _b == o._b && _c == o._c;

    public override bool Equals(object? obj) => obj is TriangleKey k && Equals(k);

    public override int GetHashCode()
    {
        // PERF: a plain multiply-and-rotate mix; a mesh that is not tiled hashes every triangle on each change
        uint h = 2166136261;
        h = Mix(h, _a.X); h = Mix(h, _a.Y); h = Mix(h, _a.Z);
        h = Mix(h, _b.X); h = Mix(h, _b.Y); h = Mix(h, _b.Z);
        h = Mix(h, _c.X); h = Mix(h, _c.Y); h = Mix(h, _c.Z);
        return (int)(h ^ (h >> 15));
    }

    private static uint Mix(uint h, float f)
    {
        uint bits = f == 0f ? 0u : BitConverter.SingleToUInt32Bits(f);
        return System.Numerics.BitOperations.RotateLeft((h ^ bits) * 0x9E3779B1u, 13);
    }
}
