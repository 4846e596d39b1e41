using System.Numerics;
using System.Runtime.CompilerServices;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Merges the opaque built-in shapes that stand still into a few world-space meshes, one per patch of ground,
/// each renderer's colour in its vertices; the patch keeps a second, depth-only merge of its shadow casters for
/// the sun's pass. A renderer joins its patch after it has kept its place, colour, mesh and shadow mode for
/// <see cref="SettleFrames"/> frames, and leaves it on the first change (or when it is disabled or destroyed);
/// the patch is then merged again, which costs a fraction of a millisecond. Round shapes are merged at the
/// detail their size on screen (or in the shadow map) asks for, and merged again when the camera closes in on
/// them. Everything else (moving, see-through or runtime meshes) is drawn one by one from <see cref="Loose"/>,
/// in the order of the render list.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Frames a renderer must stay unchanged before it is merged: things pushed about settle first.</summary>
    public const int SettleFrames = 30;

    /// <summary>Side of the square patch of ground whose still shapes share one mesh.</summary>
    private const float PatchSize = 8f;

    internal sealed class Member
    {
        public required MeshRenderer Renderer;
        public uint Stamp;
        public Color Color;
        public Mesh? Mesh;
        public int MeshVersion;
        public ShadowCastingMode Mode;
        public int StillSince;
        public int SeenFrame;
        public Batch? Batch;

        // as merged: where, how large its round part is, at which detail
        public Vector3 Centre;
        public float RoundSize;
        public int Level;
        public int ShadowLevel;
        public float Longest;
        public bool Casts;
        public int Cell;
    }

    /// <summary>
    /// Most shapes in one merged mesh: each is projected with its own matrix, as it would be drawn alone, so that
    /// faces that touch (water flush with its basin) settle their depth the same way. 48 matrices stay within
    /// the smallest uniform room a GL 3.3 vertex shader is promised. The lit shader's array of matrices is sized
    /// from this (its MERGED_SHAPES, defined when <see cref="SceneRenderer"/> loads it).
    /// </summary>
    public const int MaxMembersPerPart = 48;

    /// <summary>Merged meshes of at most 65 536 vertices each, with their world bounds and their shapes' matrices.</summary>
    internal sealed class Parts : IDisposable
    {
        public readonly List<GpuMesh> Meshes = new();
        public readonly List<(Vector3 min, Vector3 max)> Bounds = new();
        public readonly List<Matrix4x4[]> Models = new();
        public readonly List<int> MemberCounts = new();
        public int Count;

        public void Dispose()
        {
            foreach (var p in Meshes) p.Dispose();
            Meshes.Clear();
        }
    }

    internal sealed class Batch : IDisposable
    {
        public readonly List<Member> Members = new();
        public readonly Parts Lit = new();
        public readonly Parts Depth = new();
        public bool Dirty;

        public void Dispose()
        {
            Lit.Dispose();
            Depth.Dispose();
        }
    }

    private readonly MeshCache _meshes;
    private readonly ShapeDetail _detail;
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int x, int z), Batch> _byPatch = new();
    private readonly List<Batch> _batches = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly GpuVertex[] _vertices = new GpuVertex[GpuMesh.MaxVertices];
    private readonly Matrix4x4[] _models = new Matrix4x4[MaxMembersPerPart];
    private readonly ushort[] _indices = new ushort[GpuMesh.MaxVertices * 6];

    public StaticBatches(MeshCache meshes, ShapeDetail detail)
    {
        _meshes = meshes;
        _detail = detail;
        // compiled now, while the window opens, rather than in the frame where a stage's things first settle
        using var empty = new Batch();
        Fill(empty, empty.Lit, depth: false);
    }

    /// <summary>This frame's renderers that are not in a batch, in the order of the render list.</summary>
    public readonly List<MeshRenderer> Loose = new();

    public List<Batch> Batches => _batches;

    /// <summary>Counts the merges of shadow casters made anew: the sun's map of the frame before holds while it stays.</summary>
    public int DepthVersion { get; private set; }

    /// <summary>Merged renderers, for the frame statistics.</summary>
    public int MergedCount { get; private set; }

    /// <summary>Looks at every renderer for changes, moves them in or out of the batches and merges what changed.</summary>
    public void Update(Drawables drawables, in Sizing sizing, int frame)
    {
        Plan(drawables, sizing, frame);
        int merged = 0, made = 0;
        foreach (var b in _batches)
        {
            if (b.Dirty)
            {
                Measure(b, sizing);
                Fill(b, b.Lit, depth: false);
                Fill(b, b.Depth, depth: true);
                DepthVersion++;
                made++;
            }
            merged += b.Members.Count;
        }
        MergedCount = merged;
        MadeThisFrame = made;
    }

    /// <summary>The patches merged anew in the last <see cref="Update"/>, for the frame statistics.</summary>
    public int MadeThisFrame { get; private set; }

    /// <summary>
    /// The decisions of a frame, without drawing anything: which renderers join a batch, which leave it, and
    /// which batches must be merged again (<see cref="Batch.Dirty"/>), because a member came or went or the camera
    /// came so close that a shape merged coarse would show its corners.
    /// </summary>
    internal void Plan(Drawables drawables, in Sizing sizing, int frame)
    {
        Loose.Clear();
        var list = drawables.Shapes;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (!_members.TryGetValue(r, out var m))
            {
                m = new Member { Renderer = r, StillSince = frame };
                _members[r] = m;
                Record(m);
            }
            m.SeenFrame = frame;
            if (Changed(m))
            {
                Record(m);
                m.StillSince = frame;
                Leave(m);
            }
            else if (m.Batch is null && frame - m.StillSince >= SettleFrames && Mergeable(m)) Join(m);
            if (m.Batch is null) Loose.Add(r);
        }

        // Renderers that left the list (disabled or destroyed) leave their batch.
        _gone.Clear();
        foreach (var (r, m) in _members)
            if (m.SeenFrame != frame) _gone.Add(r);
        foreach (var r in _gone)
        {
            Leave(_members[r]);
            _members.Remove(r);
        }

        foreach (var b in _batches)
            if (!b.Dirty && TooCoarse(b, sizing)) b.Dirty = true;
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        _byPatch.Clear();
        _members.Clear();
    }

    private static bool Changed(Member m)
    {
        var r = m.Renderer;
        var mesh = Drawables.MeshOf(r);
        return m.Stamp != Drawables.PlacementStamp(r) || m.Color != r.color || !ReferenceEquals(m.Mesh, mesh) ||
               (mesh is not null && m.MeshVersion != mesh.version) || m.Mode != r.shadowCastingMode;
    }

    private static void Record(Member m)
    {
        var r = m.Renderer;
        m.Stamp = Drawables.PlacementStamp(r);
        m.Color = r.color;
        m.Mesh = Drawables.MeshOf(r);
        m.MeshVersion = m.Mesh?.version ?? 0;
        m.Mode = r.shadowCastingMode;
    }

    /// <summary>Opaque built-in shapes only: see-through ones are sorted each frame, runtime meshes may change.</summary>
    private bool Mergeable(Member m) => m.Mesh is not null && m.Color.a >= 0.999f && _meshes.BuiltInGeometry(m.Mesh) is not null;

    /// <summary>
    /// Whether the camera has come so close that a shape merged coarse would show its corners, or a caster left
    /// out of the sun's pass as too small would cast a shadow worth drawing.
    /// </summary>
    private bool TooCoarse(Batch b, in Sizing sizing)
    {
        foreach (var m in b.Members)
        {
            if (m.Level > 0 && !_detail.StillFits(m.Mesh!, m.Level, sizing.Pixels(m.RoundSize, m.Centre))) return true;
            if (m.ShadowLevel > 0 && !_detail.StillFits(m.Mesh!, m.ShadowLevel, sizing.CasterSize(m.RoundSize))) return true;
            if (m.Mode == ShadowCastingMode.On && !m.Casts && !ShapeDetail.StillTooSmall(sizing.Texels(m.Longest))) return true;
        }
        return false;
    }

    private void Join(Member m)
    {
        var p = m.Renderer.transform.position;
        var key = ((int)MathF.Floor(p.X / PatchSize), (int)MathF.Floor(p.Z / PatchSize));
        if (!_byPatch.TryGetValue(key, out var b))
        {
            b = new Batch();
            _byPatch[key] = b;
            _batches.Add(b);
        }
        b.Members.Add(m);
        b.Dirty = true;
        m.Batch = b;
    }

    private static void Leave(Member m)
    {
        var b = m.Batch;
        if (b is null) return;
        // PERF: the last member fills the gap; the order of opaque shapes only decides exact depth ties
        int i = b.Members.IndexOf(m);
        b.Members[i] = b.Members[^1];
        b.Members.RemoveAt(b.Members.Count - 1);
        b.Dirty = true;
        m.Batch = null;
    }

    /// <summary>
    /// Where each member of a batch about to be merged stands and at which detail it is merged; the members are
    /// put in the order of the cells of ground they stand on (<see cref="CellOf"/>).
    /// PERF: so each part of a merge covers a compact piece of its patch, and a camera close to the ground
    /// culls the parts it does not see, where parts filled in the order things settled each spread over the patch.
    /// </summary>
    internal void Measure(Batch b, in Sizing sizing)
    {
        b.Dirty = false;
        foreach (var m in b.Members)
        {
            var world = m.Renderer.transform.localToWorldMatrix;
            m.Centre = world.Translation;
            m.Cell = CellOf(m.Centre);
            m.RoundSize = _detail.RoundSize(m.Mesh!, world);
            m.Level = m.RoundSize > 0f ? _detail.LevelFor(m.Mesh!, sizing.Pixels(m.RoundSize, m.Centre)) : 0;
            m.ShadowLevel = m.RoundSize > 0f ? _detail.LevelFor(m.Mesh!, sizing.CasterSize(m.RoundSize)) : 0;
            m.Longest = _detail.Longest(m.Mesh!, world);
            m.Casts = sizing.Texels(m.Longest) >= ShapeDetail.LeastCaster;
        }
        b.Members.Sort(ByCell);
    }

    private static readonly Comparison<Member> ByCell = (a, b) => a.Cell.CompareTo(b.Cell);

    /// <summary>
    /// The square of a patch a point stands on, of 1 × 1 units, numbered along a curve that visits the four
    /// quarters of every square of 2, 4 and 8 cells in turn: cells of neighbouring numbers lie close together.
    /// </summary>
    internal static int CellOf(Vector3 p)
    {
        int x = Math.Clamp((int)MathF.Floor(p.X - MathF.Floor(p.X / PatchSize) * PatchSize), 0, (int)PatchSize - 1);
        int z = Math.Clamp((int)MathF.Floor(p.Z - MathF.Floor(p.Z / PatchSize) * PatchSize), 0, (int)PatchSize - 1);
        int cell = 0;
        for (int bit = 0; bit < 3; bit++) cell |= ((x >> bit) & 1) << (2 * bit) | ((z >> bit) & 1) << (2 * bit + 1);
        return cell;
    }

    /// <summary>
    /// Writes the members' shapes into world space with their colours (for the depth merge: the casters alone,
    /// at their shadow detail), filling parts of up to 65 536 vertices.
    /// PERF: compiled fully optimised on its first call (made by the constructor): a stage's things all settle
    /// within a few frames of each other and are merged in one frame, and with the first, unoptimised code
    /// that frame's merge took 16–33 ms on stress01 (3 634 shapes) instead of 6–11.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(Batch b, Parts parts, bool depth)
    {
        parts.Count = 0;
        parts.Bounds.Clear();
        parts.MemberCounts.Clear();
        int nv = 0, ni = 0, members = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var m in b.Members)
        {
            if (depth && (m.Mode != ShadowCastingMode.On || !m.Casts)) continue;
            var g = _meshes.BuiltInGeometry(_detail.For(m.Mesh!, depth ? m.ShadowLevel : m.Level))!;
            int count = g.Indexed ? g.IndexCount : g.VertexCount;
            if (nv + g.VertexCount > GpuMesh.MaxVertices || ni + count > _indices.Length || members == MaxMembersPerPart)
            {
                Flush(parts, nv, ni, members, min, max);
                nv = ni = members = 0;
                min = new Vector3(float.MaxValue);
                max = new Vector3(float.MinValue);
            }
            var localToWorld = m.Renderer.transform.localToWorldMatrix;
            _models[members] = Convert.Model(localToWorld);
            // raylib's space is the engine's with z flipped: conjugate the matrix by the flip
            var world = Convert.Flip * localToWorld * Convert.Flip;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var color = Convert.Color(m.Color);
            for (int i = 0; i < g.VertexCount; i++)
            {
                ref var v = ref _vertices[nv + i];
                var local = g.Vertices[i].Position;
                v.Position = Vector3.Transform(local, world);
                var n = Vector3.TransformNormal(g.Vertices[i].Normal, normalMatrix);
                float len = n.Length();
                v.Normal = len > 0f ? n / len : n;
                v.Color = color;
                v.Local = local;
                v.Member = members;
                min = Vector3.Min(min, v.Position);
                max = Vector3.Max(max, v.Position);
            }
            if (g.Indexed)
                for (int i = 0; i < count; i++) _indices[ni + i] = (ushort)(nv + g.Indices[i]);
            else
                for (int i = 0; i < count; i++) _indices[ni + i] = (ushort)(nv + i);
            nv += g.VertexCount;
            ni += count;
            members++;
        }
        Flush(parts, nv, ni, members, min, max);
    }

    private void Flush(Parts parts, int nv, int ni, int members, Vector3 min, Vector3 max)
    {
        if (ni == 0) return;
        if (parts.Count == parts.Meshes.Count)
        {
            parts.Meshes.Add(new GpuMesh(dynamic: true));
            parts.Models.Add(new Matrix4x4[MaxMembersPerPart]);
        }
        parts.Meshes[parts.Count].Upload(_vertices.AsSpan(0, nv), _indices.AsSpan(0, ni), true);
        _models.AsSpan(0, members).CopyTo(parts.Models[parts.Count]);
        parts.MemberCounts.Add(members);
        parts.Bounds.Add((min, max));
        parts.Count++;
    }
}
