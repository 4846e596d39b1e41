using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleTown.Engine;

/// <summary>
/// A triangle mesh (<see cref="sharedMesh"/>) as a collider; triangles are one-sided and stop what comes at
/// their front (counter-clockwise seen from outside). Replacing the mesh swaps only the triangles that
/// changed, so bodies resting on unchanged triangles keep their contacts and their sleep. Not a trigger.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField, ContentKey("sharedMesh")] private Mesh? _sharedMesh;

    private Mesh? _builtMesh;
    private int _builtVersion = -1;
    private bool _warnedTrigger;
    private Dictionary<TriangleKey, OwnedTriangleShape?> _liveTriangles = new(), _next = new();
    private readonly List<JTriangle> _added = new();
    private readonly List<RigidBodyShape> _removed = new(), _created = new();

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; GeometryChangedByCode(); }
    }

    internal int TriangleCount => _liveTriangles.Count;

    /// <summary>Triangle shapes added and removed by the last mesh change (the rest were kept).</summary>
    internal int LastAdded { get; private set; }

    internal int LastRemoved { get; private set; }

    internal override bool GeometryChanged
    {
        get
        {
            var mesh = CurrentMesh;
            return !ReferenceEquals(mesh, _builtMesh) || (mesh?.version ?? -1) != _builtVersion;
        }
    }

    private Mesh? CurrentMesh => _sharedMesh is { _destroyed: false } m ? m : null;

    internal override void CreateShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        _liveTriangles.Clear();
        Swap(frame, body: null, system: null);
        foreach (var s in _liveTriangles.Values) into.Add(s!);
    }

    internal override void ResetShapes()
    {
        _shapes.Clear();
        _liveTriangles.Clear();
        _builtMesh = null;
        _builtVersion = -1;
    }

    internal override void ReplaceShapes(PhysicsSystem system, PhysicsBody body, in ShapeFrame frame)
    {
        Swap(frame, body, system);
        _shapes.Clear();
        foreach (var s in _liveTriangles.Values) _shapes.Add(s!);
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
        _next.Clear();
        _added.Clear();
        _removed.Clear();
        _created.Clear();

        if (mesh is not null)
        {
            var vertices = mesh.vertices;
            var triangles = mesh.triangles;
            int n = vertices.Length;
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
                if ((uint)ia >= (uint)n || (uint)ib >= (uint)n || (uint)ic >= (uint)n) continue;
                var a = frame.Apply(vertices[ia]);
                var b = frame.Apply(vertices[ib]);
                var c = frame.Apply(vertices[ic]);
                if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;   // no area: nothing to stand on
                var key = new TriangleKey(a, b, c);
                if (_next.ContainsKey(key)) continue;
                if (_liveTriangles.Remove(key, out var kept)) _next.Add(key, kept);
                else
                {
                    _next.Add(key, null);
                    _added.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
                }
            }
        }

        foreach (var gone in _liveTriangles.Values) _removed.Add(gone!);
        LastRemoved = _removed.Count;
        LastAdded = _added.Count;
        if (body is not null && _removed.Count > 0)
        {
            system!.ForgetContacts(body, _removed);
            body.J.RemoveShapes(_removed, MassInertiaUpdateMode.Preserve);
        }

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
                if (_next.TryGetValue(key, out var placeholder) && placeholder is null) filled++;
                _next[key] = shape;
                _created.Add(shape);
            }
            if (filled < _added.Count) DropPlaceholders();
            if (body is not null) body.J.AddShapes(_created, MassInertiaUpdateMode.Preserve);
        }

        (_liveTriangles, _next) = (_next, _liveTriangles);
        _next.Clear();
        _removed.Clear();
        _created.Clear();
    }

    /// <summary>Triangles that the physics turned down as degenerate leave no entry behind.</summary>
    private void DropPlaceholders()
    {
        var empty = new List<TriangleKey>();
        foreach (var (key, shape) in _next)
            if (shape is null) empty.Add(key);
        foreach (var key in empty) _next.Remove(key);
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
        var h = new HashCode();
        Add(ref h, _a);
        Add(ref h, _b);
        Add(ref h, _c);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, Vector3 v)
    {
        h.Add(Bits(v.X));
        h.Add(Bits(v.Y));
        h.Add(Bits(v.Z));
    }

    private static int Bits(float f) => f == 0f ? 0 : BitConverter.SingleToInt32Bits(f);
}
