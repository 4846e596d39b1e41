using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes. A copy is rebuilt when its mesh's version changes; runtime meshes get
/// a fixed-capacity dynamic buffer that is refilled in place (and replaced by a bigger one only when it runs
/// out), so a mesh edited every frame costs one buffer update. Copies unused for a while are released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private sealed class Entry
    {
        public Rl.Mesh Gpu;
        public int Capacity;
        public int Vertices;
        public int Version = int.MinValue;
        public int LastUsed;
        public bool Dynamic;
    }

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private Vector3[] _positions = new Vector3[1024];
    private Vector3[] _normals = new Vector3[1024];

    /// <summary>The GPU mesh for this frame, with its vertex count set to what is drawn; false for an empty mesh.</summary>
    public bool TryGet(Mesh mesh, int frame, out Rl.Mesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Dynamic = !IsBuiltIn(mesh) };
            _entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.version) Refresh(mesh, e);
        gpu = e.Gpu;
        gpu.VertexCount = e.Vertices;
        gpu.TriangleCount = e.Vertices / 3;
        return e.Vertices > 0 && e.Capacity > 0;
    }

    /// <summary>Releases the copies of meshes that were not drawn lately.</summary>
    public void Sweep(int frame)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (frame - e.LastUsed > ReleaseAfterFrames) _stale.Add(mesh);
        foreach (var m in _stale)
        {
            Release(_entries[m]);
            _entries.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }

    private static bool IsBuiltIn(Mesh mesh)
    {
        foreach (PrimitiveType t in Enum.GetValues<PrimitiveType>())
            if (t != PrimitiveType.None && ReferenceEquals(PrimitiveMeshes.Get(t), mesh)) return true;
        return false;
    }

    private void Refresh(Mesh mesh, Entry e)
    {
        e.Version = mesh.version;
        int count = Expand(mesh);
        e.Vertices = count;
        if (count == 0) return;
        if (e.Capacity < count)
        {
            Release(e);
            // PERF: room to grow, so that a mesh that changes every frame rarely needs a new buffer.
            int capacity = e.Dynamic ? Math.Max(96, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count)) : count;
            var gpu = new Rl.Mesh(capacity, capacity / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            _positions.AsSpan(0, count).CopyTo(gpu.VerticesAs<Vector3>());
            _normals.AsSpan(0, count).CopyTo(gpu.NormalsAs<Vector3>());
            UploadMesh(ref gpu, e.Dynamic);
            e.Gpu = gpu;
            e.Capacity = capacity;
            return;
        }
        UpdateMeshBuffer(e.Gpu, 0, new ReadOnlySpan<Vector3>(_positions, 0, count), 0);
        UpdateMeshBuffer(e.Gpu, 2, new ReadOnlySpan<Vector3>(_normals, 0, count), 0);
    }

    /// <summary>Writes the mesh's triangles, corner by corner, in raylib's space into the scratch arrays.</summary>
    private int Expand(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        var n = mesh.normals;
        bool smooth = n.Length == v.Length;
        int count = t.Length / 3 * 3;
        if (_positions.Length < count)
        {
            int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count);
            _positions = new Vector3[size];
            _normals = new Vector3[size];
        }
        int w = 0;
        for (int i = 0; i < count; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            // The flip of z mirrors the triangle: swapping two corners keeps its front face in front.
            _positions[w] = Convert.Point(v[a]);
            _positions[w + 1] = Convert.Point(v[c]);
            _positions[w + 2] = Convert.Point(v[b]);
            if (smooth)
            {
                _normals[w] = Convert.Point(n[a]);
                _normals[w + 1] = Convert.Point(n[c]);
                _normals[w + 2] = Convert.Point(n[b]);
            }
            else
            {
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                face = face.LengthSquared() > 0 ? Convert.Point(Vector3.Normalize(face)) : Vector3.UnitY;
                _normals[w] = _normals[w + 1] = _normals[w + 2] = face;
            }
            w += 3;
        }
        return w;
    }

    private static void Release(Entry e)
    {
        if (e.Capacity > 0) UnloadMesh(e.Gpu);
        e.Capacity = 0;
        e.Gpu = default;
    }
}
