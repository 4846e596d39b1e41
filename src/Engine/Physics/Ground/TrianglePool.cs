using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.Physics;

namespace HoleTown.Engine.Physics.Ground;

/// <summary>
/// The triangle shapes of one ground tile, rewritten in place when the tile's triangles change. Each shape's
/// box in the physics' tree is the whole tile (a little grown), so new corners anywhere on the tile need no
/// tree update; the box the pair search looks at is the triangle's own. A tile keeps as many shapes as it has
/// ever needed: the unused ones are parked, shrunk to a point far below the tile, with a box nothing meets.
/// </summary>
internal sealed class TrianglePool
{
    private const float Margin = 0.01f;        // as the physics' own triangles are grown
    private const float ReachMargin = 0.05f;   // the tile's box around its rectangle, in every direction
    private const float ParkDepth = 1e4f;

    public readonly OwnedTriangleShape[] Shapes;

    /// <summary>Shapes 0 to Live − 1 hold the tile's triangles; the rest are parked.</summary>
    public int Live { get; private set; }

    private int _wasLive;
    private bool _joined;
    private readonly JBoundingBox _reach;   // body space
    private readonly JVector _parked;       // body space
    private readonly TriangleMesh _mesh;   // its vertices: triangle k is corners 3k, 3k + 1, 3k + 2

    public TrianglePool(Collider owner, int capacity, in JBoundingBox reach)
    {
        _reach = reach;
        _parked = 0.5f * (reach.Min + reach.Max) - new JVector(0f, ParkDepth, 0f);
        // corners that share nothing, so the mesh keeps one vertex per corner in order and no neighbours
        var soup = new JTriangle[capacity];
        for (int k = 0; k < capacity; k++)
            soup[k] = new JTriangle(new JVector(2 * k, -ParkDepth, 0), new JVector(2 * k + 1, -ParkDepth, 0), new JVector(2 * k, -ParkDepth, 1));
        var mesh = _mesh = new TriangleMesh(soup);
        var triangles = mesh.Indices;
        if (mesh.Vertices.Length != 3 * capacity || triangles.Length != capacity)
            throw new InvalidOperationException("a triangle pool's mesh does not keep one vertex per corner");
        for (int k = 0; k < capacity; k++)
        {
            ref readonly var t = ref triangles[k];
            if (t.IndexA != 3 * k || t.IndexB != 3 * k + 1 || t.IndexC != 3 * k + 2)
                throw new InvalidOperationException("a triangle pool's mesh does not keep its corners in order");
        }
        Shapes = new OwnedTriangleShape[capacity];
        for (int k = 0; k < capacity; k++) Shapes[k] = new OwnedTriangleShape(owner, mesh, k, this);
    }

    public int Capacity => Shapes.Length;

    /// <summary>True when every corner lies within the tile's box (they always do for a tile's own triangles).</summary>
    public bool Reaches(ReadOnlySpan<JTriangle> triangles)
    {
        foreach (ref readonly var t in triangles)
            if (!Inside(t.V0) || !Inside(t.V1) || !Inside(t.V2)) return false;
        return true;
    }

    private bool Inside(in JVector p) =>
        p.X >= _reach.Min.X && p.X <= _reach.Max.X && p.Y >= _reach.Min.Y && p.Y <= _reach.Max.Y && p.Z >= _reach.Min.Z && p.Z <= _reach.Max.Z;

    /// <summary>
    /// Writes the tile's triangles (at most <see cref="Capacity"/>, none degenerate) into the first shapes, with
    /// their normals and their neighbours within the tile, and parks the rest.
    /// </summary>
    public void Write(ReadOnlySpan<JTriangle> triangles, EdgeTable edges)
    {
        // PERF: the shapes read their corners from the mesh's arrays, which the pool owns and rewrites instead of making a new mesh
        var vertices = Writable(_mesh.Vertices);
        var tris = Writable(_mesh.Indices);
        int n = triangles.Length;
        for (int k = 0; k < n; k++)
        {
            ref readonly var t = ref triangles[k];
            vertices[3 * k] = t.V0;
            vertices[3 * k + 1] = t.V1;
            vertices[3 * k + 2] = t.V2;
            var normal = (t.V1 - t.V0) % (t.V2 - t.V0);
            JVector.NormalizeInPlace(ref normal);
            tris[k].Normal = normal;
        }
        for (int k = n; k < tris.Length; k++)
        {
            vertices[3 * k] = vertices[3 * k + 1] = vertices[3 * k + 2] = _parked;
            ref var t = ref tris[k];
            t.NeighborA = t.NeighborB = t.NeighborC = -1;
        }
        _wasLive = Live;
        Live = n;

        // neighbours as the physics' own mesh finds them: the triangle across each edge, corners equal bit for bit
        edges.Start(3 * n);
        for (int k = 0; k < n; k++)
        {
            edges.Add(vertices[3 * k], vertices[3 * k + 1], k);
            edges.Add(vertices[3 * k + 1], vertices[3 * k + 2], k);
            edges.Add(vertices[3 * k + 2], vertices[3 * k], k);
        }
        for (int k = 0; k < n; k++)
        {
            ref var t = ref tris[k];
            var a = vertices[3 * k];
            var b = vertices[3 * k + 1];
            var c = vertices[3 * k + 2];
            t.NeighborA = edges.Find(c, b);
            t.NeighborB = edges.Find(a, c);
            t.NeighborC = edges.Find(b, a);
        }
    }

    /// <summary>
    /// Gives the shapes the box the pair search uses: a live one its triangle's own, a parked one none. Shapes
    /// parked before the last <see cref="Write"/> keep theirs, except in a pool that just joined its body or when
    /// <paramref name="all"/> is asked (the body recomputed them). The body must hold them.
    /// </summary>
    public void FitBoxes(bool all = false)
    {
        int end = _joined && !all ? Math.Max(Live, _wasLive) : Shapes.Length;
        _joined = true;
        for (int k = 0; k < end; k++)
            Shapes[k].FitPooledBox(k < Live);
    }

    /// <summary>The tile's box in world space for a body at this pose.</summary>
    public void Reach(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        box = JBoundingBox.SmallBox;
        for (int i = 0; i < 8; i++)
        {
            var corner = new JVector((i & 1) == 0 ? _reach.Min.X : _reach.Max.X, (i & 2) == 0 ? _reach.Min.Y : _reach.Max.Y, (i & 4) == 0 ? _reach.Min.Z : _reach.Max.Z);
            JBoundingBox.AddPointInPlace(ref box, JVector.Transform(corner, orientation) + position);
        }
    }

    /// <summary>
    /// A tile's box in body space: its rectangle in the mesh's x–z plane through the collider's frame (and any of
    /// the triangles that stick out of it), grown a little.
    /// </summary>
    public static JBoundingBox ReachOf(Vector4 rect, in ShapeFrame frame, ReadOnlySpan<JTriangle> triangles)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = frame.Apply(new Vector3((i & 1) == 0 ? rect.X : rect.Z, 0f, (i & 2) == 0 ? rect.Y : rect.W));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        foreach (ref readonly var t in triangles)
        {
            min = Vector3.Min(min, Vector3.Min(t.V0.ToV(), Vector3.Min(t.V1.ToV(), t.V2.ToV())));
            max = Vector3.Max(max, Vector3.Max(t.V0.ToV(), Vector3.Max(t.V1.ToV(), t.V2.ToV())));
        }
        var grow = new Vector3(ReachMargin);
        return new JBoundingBox((min - grow).ToJ(), (max + grow).ToJ());
    }

    /// <summary>The box of a live triangle in world space, grown as the physics grows its triangles.</summary>
    internal static JBoundingBox TriangleBox(in JVector a, in JVector b, in JVector c)
    {
        var box = JBoundingBox.SmallBox;
        JBoundingBox.AddPointInPlace(ref box, in a);
        JBoundingBox.AddPointInPlace(ref box, in b);
        JBoundingBox.AddPointInPlace(ref box, in c);
        var m = new JVector(Margin);
        box.Min -= m;
        box.Max += m;
        return box;
    }

    private static Span<T> Writable<T>(ReadOnlySpan<T> span) =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(span), span.Length);
}

/// <summary>
/// Directed edges between corners (compared bit for bit; only 0 and −0 count as the same) and the triangle each
/// belongs to: an open-addressing table reused from one tile to the next.
/// </summary>
internal sealed class EdgeTable
{
    private JVector[] _from = Array.Empty<JVector>(), _to = Array.Empty<JVector>();
    private int[] _triangle = Array.Empty<int>(), _stamp = Array.Empty<int>();
    private int _mask, _generation;

    /// <summary>Empties the table, with room for <paramref name="edges"/> edges.</summary>
    public void Start(int edges)
    {
        int size = 64;
        while (size < 2 * edges) size *= 2;
        if (size > _stamp.Length || _generation == int.MaxValue)
        {
            size = Math.Max(size, _stamp.Length);
            _from = new JVector[size];
            _to = new JVector[size];
            _triangle = new int[size];
            _stamp = new int[size];
            _generation = 0;
        }
        _mask = _stamp.Length - 1;
        _generation++;
    }

    /// <summary>Keeps the first triangle given for an edge.</summary>
    public void Add(in JVector from, in JVector to, int triangle)
    {
        int h = Hash(from, to) & _mask;
        while (_stamp[h] == _generation)
        {
            if (Same(_from[h], from) && Same(_to[h], to)) return;
            h = (h + 1) & _mask;
        }
        _stamp[h] = _generation;
        _from[h] = from;
        _to[h] = to;
        _triangle[h] = triangle;
    }

    /// <summary>The triangle with this edge, or −1.</summary>
    public int Find(in JVector from, in JVector to)
    {
        int h = Hash(from, to) & _mask;
        while (_stamp[h] == _generation)
        {
            if (Same(_from[h], from) && Same(_to[h], to)) return _triangle[h];
            h = (h + 1) & _mask;
        }
        return -1;
    }

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static int Hash(in JVector a, in JVector b)
    {
        // PERF: a plain multiply-and-rotate mix; a tile's few dozen edges go in and are looked up on every rewrite
        uint h = 2166136261;
        h = Mix(h, a.X); h = Mix(h, a.Z); h = Mix(h, b.X); h = Mix(h, b.Z);   // a ground's corners differ in x and z
        return (int)(h ^ (h >> 15));
    }

    private static uint Mix(uint h, float f)
    {
        uint bits = f == 0f ? 0u : BitConverter.SingleToUInt32Bits(f);
        return System.Numerics.BitOperations.RotateLeft((h ^ bits) * 0x9E3779B1u, 13);
    }
}
