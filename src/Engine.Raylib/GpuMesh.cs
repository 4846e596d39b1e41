using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

/// <summary>One corner as the GPU reads it, in raylib's space: 44 bytes, interleaved.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Rl.Color Color;

    /// <summary>In a merged mesh: the corner in its own shape's space, projected with that shape's matrix.</summary>
    public Vector3 Local;

    /// <summary>In a merged mesh: which shape of the merge the corner belongs to.</summary>
    public float Member;
}

/// <summary>
/// A vertex array with one interleaved buffer and, when indexed, a 16-bit index buffer. The buffers keep their
/// size between uploads and are replaced by bigger ones only when the data outgrows them, so refilling a mesh
/// that changes often costs one buffer update. Attribute slots are the ones raylib binds its shader inputs to.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int PositionSlot = 0;
    public const int NormalSlot = 2;
    public const int ColorSlot = 3;
    public const int MemberSlot = 1;   // raylib's first texture-coordinate slot
    public const int LocalSlot = 4;    // raylib's tangent slot
    public const int MaxVertices = ushort.MaxValue + 1;

    private static int s_keys;

    private uint _vao, _vbo, _ebo;
    private int _vertexCapacity, _indexCapacity;
    private readonly bool _dynamic;

    public GpuMesh(bool dynamic) => _dynamic = dynamic;

    /// <summary>A number of its own, by which the shapes of one mesh are sorted together.</summary>
    public int Key { get; } = Interlocked.Increment(ref s_keys);

    /// <summary>Vertices drawn, or indices when indexed.</summary>
    public int Count { get; private set; }

    public bool Indexed { get; private set; }

    public bool Empty => Count == 0 || _vao == 0;

    public void Upload(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices, bool indexed)
    {
        if (indexed && vertices.Length > MaxVertices) throw new ArgumentException("too many vertices for 16-bit indices");
        Count = indexed ? indices.Length : vertices.Length;
        if (vertices.Length == 0) return;
        if (_vao == 0 || vertices.Length > _vertexCapacity || indexed != Indexed || (indexed && indices.Length > _indexCapacity))
        {
            Release();
            // PERF: a buffer that changes gets room to grow, so that it is seldom replaced.
            int vcap = _dynamic ? Grow(vertices.Length) : vertices.Length;
            int icap = indexed ? (_dynamic ? Grow(indices.Length) : indices.Length) : 0;
            _vao = Rl.Rlgl.LoadVertexArray();
            Rl.Rlgl.EnableVertexArray(_vao);
            _vbo = Rl.Rlgl.LoadVertexBuffer(null, vcap * sizeof(GpuVertex), _dynamic);
            int stride = sizeof(GpuVertex);
            Rl.Rlgl.SetVertexAttribute(PositionSlot, 3, Rl.Rlgl.FLOAT, false, stride, 0);
            Rl.Rlgl.EnableVertexAttribute(PositionSlot);
            Rl.Rlgl.SetVertexAttribute(NormalSlot, 3, Rl.Rlgl.FLOAT, false, stride, 12);
            Rl.Rlgl.EnableVertexAttribute(NormalSlot);
            Rl.Rlgl.SetVertexAttribute(ColorSlot, 4, Rl.Rlgl.UNSIGNED_BYTE, true, stride, 24);
            Rl.Rlgl.EnableVertexAttribute(ColorSlot);
            Rl.Rlgl.SetVertexAttribute(LocalSlot, 3, Rl.Rlgl.FLOAT, false, stride, 28);
            Rl.Rlgl.EnableVertexAttribute(LocalSlot);
            Rl.Rlgl.SetVertexAttribute(MemberSlot, 1, Rl.Rlgl.FLOAT, false, stride, 40);
            Rl.Rlgl.EnableVertexAttribute(MemberSlot);
            // bound while the vertex array is, so the array remembers it
            if (indexed) _ebo = Rl.Rlgl.LoadVertexBufferElement(null, icap * sizeof(ushort), _dynamic);
            Rl.Rlgl.DisableVertexArray();
            _vertexCapacity = vcap;
            _indexCapacity = icap;
            Indexed = indexed;
        }
        fixed (GpuVertex* v = vertices) Rl.Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * sizeof(GpuVertex), 0);
        // the index buffer is filled through the array-buffer target, which leaves the bound vertex array alone
        if (indexed) fixed (ushort* i = indices) Rl.Rlgl.UpdateVertexBuffer(_ebo, i, indices.Length * sizeof(ushort), 0);
    }

    /// <summary>Draws the first <paramref name="count"/> vertices (or indices); a shader must be bound.</summary>
    public void Draw(int count)
    {
        if (count <= 0 || _vao == 0) return;
        Rl.Rlgl.EnableVertexArray(_vao);
        if (Indexed) Rl.Rlgl.DrawVertexArrayElements(0, count, null);
        else Rl.Rlgl.DrawVertexArray(0, count);
    }

    public void Draw() => Draw(Count);

    /// <summary>Draws the mesh <paramref name="instances"/> times, the shader telling them apart by gl_InstanceID.</summary>
    public void DrawInstanced(int instances)
    {
        if (Count <= 0 || _vao == 0 || instances <= 0) return;
        Rl.Rlgl.EnableVertexArray(_vao);
        if (Indexed) Rl.Rlgl.DrawVertexArrayElementsInstanced(0, Count, null, instances);
        else Rl.Rlgl.DrawVertexArrayInstanced(0, Count, instances);
    }

    public void Dispose() => Release();

    private static int Grow(int n) => Math.Max(96, (int)BitOperations.RoundUpToPowerOf2((uint)n));

    private void Release()
    {
        if (_vao != 0) Rl.Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rl.Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rl.Rlgl.UnloadVertexBuffer(_ebo);
        _vao = _vbo = _ebo = 0;
        _vertexCapacity = _indexCapacity = 0;
    }
}
