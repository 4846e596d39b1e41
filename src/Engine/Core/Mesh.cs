using System.Numerics;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Core;

/// <summary>
/// A triangle mesh: vertices, triangles as index triples, optional normals and uv. Both the renderer and the
/// mesh collider read it; <see cref="version"/> goes up on every change so that they know when to refresh.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();

    public Mesh() => name = "Mesh";

    /// <summary>Where each tile's triangles sit when a tiled outline filled this mesh (valid while its version matches).</summary>
    internal MeshTiles? tiles;

    /// <summary>Bumped on every assignment; readers compare it to what they built last.</summary>
    public int version { get; private set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); version++; }
    }

    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); version++; }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); version++; }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); version++; }
    }

    /// <summary>Replaces the whole geometry at once (one version step).</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        version++;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        version++;
    }

    public Bounds bounds
    {
        get
        {
            if (_vertices.Length == 0) return default;
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return new Bounds((min + max) / 2, max - min);
        }
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size / 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
}

/// <summary>A half-line from an origin in a direction (normalised on creation).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}
