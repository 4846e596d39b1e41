using System.Numerics;
using Rl = Raylib_cs;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>A mesh's corners in raylib's space, ready to upload or to merge into a batch.</summary>
internal sealed class MeshGeometry
{
    public GpuVertex[] Vertices = [];
    public ushort[] Indices = [];
    public int VertexCount;
    public int IndexCount;

    /// <summary>Shared corners drawn through indices; otherwise every three vertices are a triangle.</summary>
    public bool Indexed;
}

/// <summary>
/// The GPU copies of the engine's meshes. The built-in shapes (and their coarse copies) are uploaded once, with corners that share a
/// position and a normal merged and drawn through indices (a sphere shades a quarter of the vertices it would
/// otherwise); their geometry stays for the static batches. Runtime meshes are written out triangle by
/// triangle into a buffer that is refilled in place when their version changes. Copies unused for a while are
/// released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private sealed class Entry
    {
        public required GpuMesh Gpu;
        public required MeshGeometry Geometry;
        public int Version = int.MinValue;
        public int LastUsed;
        public bool BuiltIn;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, MeshGeometry> _builtIn = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private readonly HashSet<Mesh> _fixed = new(ReferenceEqualityComparer.Instance);

    public MeshCache()
    {
        foreach (PrimitiveType t in Enum.GetValues<PrimitiveType>())
            if (t != PrimitiveType.None) _fixed.Add(PrimitiveMeshes.Get(t));
    }

    /// <summary>The GPU mesh for this frame; false for an empty mesh.</summary>
    public bool TryGet(Mesh mesh, int frame, out GpuMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            bool builtIn = IsBuiltIn(mesh);
            e = new Entry { Gpu = new GpuMesh(dynamic: !builtIn), Geometry = (builtIn ? BuiltInGeometry(mesh) : null) ?? new MeshGeometry(), BuiltIn = builtIn };
            _entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.version)
        {
            e.Version = mesh.version;
            var g = e.Geometry;
            if (!e.BuiltIn) Expand(mesh, g);
            e.Gpu.Upload(g.Vertices.AsSpan(0, g.VertexCount), g.Indices.AsSpan(0, g.IndexCount), g.Indexed);
        }
        gpu = e.Gpu;
        return !gpu.Empty;
    }

    /// <summary>The shared corners of a built-in shape, or null for any other mesh.</summary>
    public MeshGeometry? BuiltInGeometry(Mesh mesh)
    {
        if (_builtIn.TryGetValue(mesh, out var g)) return g;
        if (!IsBuiltIn(mesh)) return null;
        g = Merge(mesh);
        _builtIn[mesh] = g;
        return g;
    }

    /// <summary>Releases the copies of meshes that were not drawn lately.</summary>
    public void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (frame - e.LastUsed > ReleaseAfterFrames) _stale.Add(mesh);
        foreach (var m in _stale)
        {
            _entries[m].Gpu.Dispose();
            _entries.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Gpu.Dispose();
        _entries.Clear();
    }

    /// <summary>Declares a mesh that never changes (a coarse copy of a built-in shape) to be kept like the built-ins.</summary>
    public void MarkFixed(Mesh mesh) => _fixed.Add(mesh);

    private bool IsBuiltIn(Mesh mesh) => _fixed.Contains(mesh);

    /// <summary>The triangles of a mesh with equal corners (position and normal) shared, drawn by index.</summary>
    private static MeshGeometry Merge(Mesh mesh)
    {
        var flat = new MeshGeometry();
        Expand(mesh, flat);
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        var vertices = new List<GpuVertex>();
        var indices = new ushort[flat.VertexCount];
        for (int i = 0; i < flat.VertexCount; i++)
        {
            var v = flat.Vertices[i];
            if (!seen.TryGetValue((v.Position, v.Normal), out var index))
            {
                if (vertices.Count == GpuMesh.MaxVertices) return flat;
                index = (ushort)vertices.Count;
                seen[(v.Position, v.Normal)] = index;
                vertices.Add(v);
            }
            indices[i] = index;
        }
        return new MeshGeometry { Vertices = vertices.ToArray(), VertexCount = vertices.Count, Indices = indices, IndexCount = indices.Length, Indexed = true };
    }

    /// <summary>Writes the mesh's triangles, corner by corner, in raylib's space into the geometry's arrays.</summary>
    private static void Expand(Mesh mesh, MeshGeometry g)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var n = mesh.normals;
        bool smooth = n.Length == v.Length;
        int count = t.Length / 3 * 3;
        if (g.Vertices.Length < count) g.Vertices = new GpuVertex[(int)BitOperations.RoundUpToPowerOf2((uint)count)];
        var o = g.Vertices;
        var white = new Rl.Color(255, 255, 255, 255);
        int w = 0;
        for (int i = 0; i < count; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            // The flip of z mirrors the triangle: swapping two corners keeps its front face in front.
            o[w].Position = Convert.Point(v[a]);
            o[w + 1].Position = Convert.Point(v[c]);
            o[w + 2].Position = Convert.Point(v[b]);
            if (smooth)
            {
                o[w].Normal = Convert.Point(n[a]);
                o[w + 1].Normal = Convert.Point(n[c]);
                o[w + 2].Normal = Convert.Point(n[b]);
            }
            else
            {
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                face = face.LengthSquared() > 0 ? Convert.Point(Vector3.Normalize(face)) : Vector3.UnitY;
                o[w].Normal = o[w + 1].Normal = o[w + 2].Normal = face;
            }
            o[w].Color = o[w + 1].Color = o[w + 2].Color = white;
            w += 3;
        }
        g.VertexCount = w;
        g.IndexCount = 0;
        g.Indexed = false;
    }
}
