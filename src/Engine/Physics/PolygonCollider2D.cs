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

    private readonly TiledTriangulator _triangulator = new();
    private readonly List<Vector2> _corners = new();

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
        var t = transform;
        var map = new PointMap(t.lossyScale, t.rotation, t.position, useBodyRotation, useBodyPosition);
        _triangulator.Build(_paths, map, _tileSize, _corners);

        int n = _corners.Count;
        var vertices = new Vector3[n];
        var triangles = new int[n];
        var normals = new Vector3[n];
        var uv = new Vector2[n];
        for (int i = 0; i < n; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var c = _corners[i + k];
                vertices[i + k] = new Vector3(c.X, 0f, c.Y);
                normals[i + k] = Vector3.UnitY;
                uv[i + k] = c;
            }
            // counter-clockwise in (x, y) faces down once y becomes z: two corners swap places
            triangles[i] = i;
            triangles[i + 1] = i + 2;
            triangles[i + 2] = i + 1;
        }
        var mesh = new Mesh { name = name + " mesh" };
        mesh.SetGeometry(vertices, triangles);
        mesh.normals = normals;
        mesh.uv = uv;
        return mesh;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_paths.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{name} has {_paths.Count} path(s); path {index} does not exist");
    }
}
