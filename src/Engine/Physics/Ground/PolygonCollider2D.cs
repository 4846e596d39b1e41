using System.Numerics;

namespace HoleTown.Engine;

/// <summary>
/// A 2D outline made of paths of points, used as geometry only (it is not part of the physics world). Path 0
/// is the outer outline, the other paths are holes in it. <see cref="CreateMesh"/> turns the region into a flat
/// triangle mesh in the x–z plane: 2D (x, y) becomes 3D (x, 0, y), with every triangle facing up (+y).
/// Content sets <c>paths</c> as a list of lists of [x, y].
/// </summary>
public sealed class PolygonCollider2D : Behaviour
{
    [SerializeField, ContentKey("paths")] private List<Vector2[]> _paths = new() { Array.Empty<Vector2>() };

    /// <summary>Edge of the square tiles the mesh is cut into (0 or less: one piece).</summary>
    [SerializeField, ContentKey("tileSize")] private float _tileSize = 2f;

    private const int MaxPooledSizes = 64;

    private readonly TiledTriangulator _triangulator = new();

    // PERF: one set of arrays per corner count, kept for the mesh that UpdateMesh fills
    private readonly Dictionary<int, ArraySet> _arrays = new();
    private Mesh? _filled;

    public int pathCount
    {
        get => _paths.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a path count cannot be negative");
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
        }
    }

    /// <summary>The points of path 0.</summary>
    public Vector2[] points
    {
        get => _paths.Count > 0 ? GetPath(0) : Array.Empty<Vector2>();
        set
        {
            if (_paths.Count == 0) _paths.Add(Array.Empty<Vector2>());
            SetPath(0, value);
        }
    }

    public float tileSize
    {
        get => _tileSize;
        set => _tileSize = value;
    }

    /// <summary>Tiles that the holes cut on the last <see cref="CreateMesh"/>.</summary>
    internal int TilesCut => _triangulator.TilesCut;

    /// <summary>Tiles handed to Clipper on the last build (the rest of the cut ones were a whole tile minus one convex hole).</summary>
    internal int TilesClipped => _triangulator.TilesClipped;

    /// <summary>Cuts every tile with Clipper, for comparing the two ways in tests.</summary>
    internal bool ClipperOnly
    {
        get => _triangulator.ClipperOnly;
        set => _triangulator.ClipperOnly = value;
    }

    /// <summary>A copy of the points of a path.</summary>
    public Vector2[] GetPath(int index)
    {
        CheckIndex(index);
        return (Vector2[])(_paths[index] ?? Array.Empty<Vector2>()).Clone();
    }

    /// <summary>Replaces the points of an existing path (raise <see cref="pathCount"/> first to add one).</summary>
    public void SetPath(int index, Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        CheckIndex(index);
        _paths[index] = (Vector2[])points.Clone();
    }

    /// <summary>The points of a path, read-only and without a copy.</summary>
    public ReadOnlySpan<Vector2> PathPoints(int index)
    {
        CheckIndex(index);
        return _paths[index] ?? Array.Empty<Vector2>();
    }

    /// <summary>Replaces the points of an existing path; the path keeps its own array when the count is unchanged.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        CheckIndex(index);
        // PERF: a path rewritten every physics step (the hole) reuses its array
        var own = _paths[index];
        if (own is null || own.Length != points.Length) _paths[index] = own = new Vector2[points.Length];
        points.CopyTo(own);
    }

    public void SetPath(int index, List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        CheckIndex(index);
        _paths[index] = points.ToArray();
    }

    public int GetTotalPointCount()
    {
        int n = 0;
        foreach (var p in _paths) n += p?.Length ?? 0;
        return n;
    }

    /// <summary>
    /// A new mesh of the region inside path 0 and outside the other paths. The object's scale always applies
    /// to the points; its rotation and position apply when asked (this object is its own 2D body).
    /// </summary>
    public Mesh CreateMesh(bool useBodyPosition, bool useBodyRotation)
    {
        var mesh = new Mesh { name = name + " mesh" };
        Triangulate(useBodyPosition, useBodyRotation);
        int n = _triangulator.CornerCount;
        Fill(mesh, new ArraySet(new Vector3[n], new Vector2[n], FixedIndices(new int[n]), FixedNormals(new Vector3[n])));
        return mesh;
    }

    /// <summary>
    /// Refills <paramref name="mesh"/> with the region, as <see cref="CreateMesh"/> would make it. Meant for a mesh
    /// rebuilt again and again: its arrays are reused (rewritten in place when the size is unchanged), and the mesh
    /// records which tiles changed, so that a <see cref="MeshCollider"/> swaps only those.
    /// </summary>
    public void UpdateMesh(Mesh mesh, bool useBodyPosition, bool useBodyRotation)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Triangulate(useBodyPosition, useBodyRotation);
        int n = _triangulator.CornerCount;
        if (!ReferenceEquals(mesh, _filled) || _arrays.Count > MaxPooledSizes)
        {
            _arrays.Clear();   // arrays are never shared between two meshes
            _filled = mesh;
        }
        if (!_arrays.TryGetValue(n, out var set))
        {
            set = new ArraySet(new Vector3[n], new Vector2[n], FixedIndices(new int[n]), FixedNormals(new Vector3[n]));
            _arrays.Add(n, set);
        }
        Fill(mesh, set);
    }

    private void Triangulate(bool useBodyPosition, bool useBodyRotation)
    {
        var t = transform;
        var map = new PointMap(t.lossyScale, t.rotation, t.position, useBodyRotation, useBodyPosition);
        _triangulator.Build(_paths, map, _tileSize);
    }

    /// <summary>
    /// Writes the tiles' triangles into the set's arrays (sized to the corner count) and hands them to the mesh. A
    /// tile whose triangles sit where they sat when the set was last filled, unchanged, is not written again.
    /// </summary>
    private void Fill(Mesh mesh, ArraySet set)
    {
        var tr = _triangulator;
        var vertices = set.Vertices;
        var uv = set.Uv;
        if (set.Layout != tr.Layout || set.Stamp.Length != tr.TileCount)
        {
            set.Layout = tr.Layout;
            set.Stamp = new int[tr.TileCount];
            set.First = new int[tr.TileCount];
            Array.Fill(set.First, -1);
        }
        var tiles = mesh.tiles ??= new MeshTiles();
        tiles.Resize(tr.TileCount);
        tiles.Layout = tr.Layout;
        int at = 0;
        for (int k = 0; k < tr.TileCount; k++)
        {
            var corners = tr.TileTriangles(k);
            tiles.First[k] = at / 3;
            tiles.Count[k] = corners.Length / 3;
            tiles.Stamp[k] = tr.TileStamp(k);
            tiles.Rect[k] = tr.TileRect(k);
            // PERF: most tiles are the same as when these arrays were last filled
            if (set.First[k] != at || set.Stamp[k] != tiles.Stamp[k])
            {
                set.First[k] = at;
                set.Stamp[k] = tiles.Stamp[k];
                corners.CopyTo(uv.AsSpan(at));
                for (int i = 0; i < corners.Length; i++)
                {
                    var c = corners[i];
                    vertices[at + i] = new Vector3(c.X, 0f, c.Y);
                }
            }
            at += corners.Length;
        }
        mesh.SetGeometry(vertices, set.Triangles);
        mesh.normals = set.Normals;
        mesh.uv = uv;
        tiles.Version = mesh.version;
    }

    /// <summary>Corner i of the mesh is vertex i, each triangle's last two swapped.</summary>
    private static int[] FixedIndices(int[] triangles)
    {
        // counter-clockwise in (x, y) faces down once y becomes z: two corners swap places
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            triangles[i] = i;
            triangles[i + 1] = i + 2;
            triangles[i + 2] = i + 1;
        }
        return triangles;
    }

    private static Vector3[] FixedNormals(Vector3[] normals)
    {
        Array.Fill(normals, Vector3.UnitY);
        return normals;
    }

    /// <summary>Arrays for one corner count, and where each tile's corners were last written in them (stamp and first corner).</summary>
    private sealed record ArraySet(Vector3[] Vertices, Vector2[] Uv, int[] Triangles, Vector3[] Normals)
    {
        public int Layout = -1;
        public int[] Stamp = Array.Empty<int>();
        public int[] First = Array.Empty<int>();
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_paths.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name} has {_paths.Count} path(s); path {index} does not exist");
    }
}
