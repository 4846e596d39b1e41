using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Physics.Ground;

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
    private readonly List<Move> _moves = new();
    private readonly List<TileWrite> _writes = new();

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
    /// rebuilt again and again: its arrays are reused (one set for each corner count, of which only the tiles cut
    /// then or now are rewritten), and the mesh records which tiles changed, so that a <see cref="MeshCollider"/>
    /// swaps only those.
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
    /// Writes the tiles' triangles into the set's arrays (sized to the corner count) and hands them to the mesh. The
    /// arrays already hold what they held when the set was last filled: only the tiles cut then or now are written
    /// again, and the uncut tiles between them moved as a block where those changed the corner count before them.
    /// </summary>
    private void Fill(Mesh mesh, ArraySet set)
    {
        var tr = _triangulator;
        if (set.Layout != tr.Layout) WriteAll(set);
        else WriteCutTiles(set);
        set.Layout = tr.Layout;
        set.Cut.Clear();
        foreach (int k in tr.CutTiles) set.Cut.Add(new CutTile(k, tr.TileCorners(k), tr.TileStamp(k)));

        var tiles = mesh.tiles ??= new MeshTiles();
        tiles.Take(tr);
        mesh.SetGeometry(set.Vertices, set.Triangles);
        mesh.normals = set.Normals;
        mesh.uv = set.Uv;
        tiles.Version = mesh.version;
    }

    private void WriteAll(ArraySet set)
    {
        var tr = _triangulator;
        int at = 0;
        for (int k = 0; k < tr.TileCount; k++)
        {
            var corners = tr.TileTriangles(k);
            Write(set, at, corners);
            at += corners.Length;
        }
    }

    /// <summary>
    /// Brings a set filled for this layout up to date. Tiles cut neither then nor now hold their own triangles in
    /// both; they sit at their place on the uncut grid moved by what the cut tiles before them gained, so each run
    /// of them between two cut tiles moves as one block.
    /// </summary>
    private void WriteCutTiles(ArraySet set)
    {
        var tr = _triangulator;
        var was = set.Cut;
        var now = tr.CutTiles;
        var first = tr.BaseFirst;
        var own = tr.BaseCorners;
        _moves.Clear();
        _writes.Clear();
        int i = 0, j = 0, oldShift = 0, newShift = 0, run = 0;
        while (i < was.Count || j < now.Length)
        {
            int k = Math.Min(i < was.Count ? was[i].Tile : int.MaxValue, j < now.Length ? now[j] : int.MaxValue);
            if (oldShift != newShift && first[k] > first[run]) _moves.Add(new Move(first[run] + oldShift, first[run] + newShift, first[k] - first[run]));
            bool wasCut = i < was.Count && was[i].Tile == k;
            bool isCut = j < now.Length && now[j] == k;
            int at = first[k] + newShift;
            bool same = wasCut && isCut && was[i].Stamp == tr.TileStamp(k) && oldShift == newShift;
            if (!same) _writes.Add(new TileWrite(k, at));
            oldShift += (wasCut ? was[i].Corners : own[k]) - own[k];
            newShift += tr.TileCorners(k) - own[k];
            if (wasCut) i++;
            if (isCut) j++;
            run = k + 1;
        }
        // after the last of them the places agree again: the set holds as many corners as the tiles now have
        if (oldShift != newShift) throw new InvalidOperationException("a ground mesh's arrays do not hold its corner count");

        // blocks moving up go from the last, blocks moving down from the first, so none overwrites one still to move
        for (int m = _moves.Count - 1; m >= 0; m--)
            if (_moves[m].To > _moves[m].From) MoveBlock(set, _moves[m]);
        foreach (var move in _moves)
            if (move.To < move.From) MoveBlock(set, move);
        foreach (var w in _writes) Write(set, w.At, tr.TileTriangles(w.Tile));
    }

    private static void MoveBlock(ArraySet set, Move m)
    {
        Array.Copy(set.Vertices, m.From, set.Vertices, m.To, m.Length);
        Array.Copy(set.Uv, m.From, set.Uv, m.To, m.Length);
    }

    /// <summary>A tile's corners at corner <paramref name="at"/>: uv as they are, vertices in the x–z plane.</summary>
    private static void Write(ArraySet set, int at, ReadOnlySpan<Vector2> corners)
    {
        corners.CopyTo(set.Uv.AsSpan(at));
        var vertices = set.Vertices.AsSpan(at, corners.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            var c = corners[i];
            vertices[i] = new Vector3(c.X, 0f, c.Y);
        }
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

    /// <summary>Arrays for one corner count, and the grid's layout and cut tiles when they were last filled.</summary>
    private sealed record ArraySet(Vector3[] Vertices, Vector2[] Uv, int[] Triangles, Vector3[] Normals)
    {
        public int Layout = -1;
        public readonly List<CutTile> Cut = new();
    }

    private readonly record struct CutTile(int Tile, int Corners, int Stamp);

    /// <summary>A block of corners to move.</summary>
    private readonly record struct Move(int From, int To, int Length);

    private readonly record struct TileWrite(int Tile, int At);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_paths.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name} has {_paths.Count} path(s); path {index} does not exist");
    }
}
