using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Physics;

/// <summary>
/// The triangles of any mesh, kept by their corners: on a change, the triangles still there (same corners, bit for
/// bit) keep their shapes, the others are removed from the body and the new ones get shapes of their own.
/// </summary>
internal sealed class KeyedTriangles(MeshCollider owner) : TriangleStore(owner)
{
    private readonly Dictionary<TriangleKey, LiveTriangle> _triangles = new();
    private readonly List<JTriangle> _added = new();
    private readonly List<RigidBodyShape> _removed = new(), _created = new();
    private readonly List<TriangleKey> _emptyKeys = new();
    private int _generation;

    public override int Count => _triangles.Count;

    public override bool Keeps(MeshTiles? tiles, in ShapeFrame frame) => true;

    public override bool Swap(Mesh? mesh, MeshTiles? tiles, in ShapeFrame frame, PhysicsBody? body, PhysicsSystem? system)
    {
        _added.Clear();
        _removed.Clear();
        _created.Clear();
        int generation = ++_generation;
        if (mesh is not null) Collect(mesh, frame, generation);
        foreach (var (key, t) in _triangles)
        {
            if (t.Generation == generation) continue;
            _removed.Add(t.Shape!);
            _triangles.Remove(key);
        }
        LastRemoved = Remove(body, system, _removed);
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
                var shape = new OwnedTriangleShape(Owner, batch, k);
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
        return true;
    }

    public override void AddShapes(List<RigidBodyShape> into)
    {
        foreach (var t in _triangles.Values) into.Add(t.Shape!);
    }

    public override IEnumerable<OwnedTriangleShape> LiveShapes() => _triangles.Values.Select(t => t.Shape!);

    public override void Forget() => _triangles.Clear();

    /// <summary>
    /// Marks the mesh's triangles that are live already as seen in this generation and adds the others to
    /// <see cref="_added"/>, with an entry that has no shape yet.
    /// </summary>
    private void Collect(Mesh mesh, in ShapeFrame frame, int generation)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        bool plain = IsPlain(frame);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (!Corners(vertices, triangles, i, frame, plain, out var a, out var b, out var c)) continue;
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
