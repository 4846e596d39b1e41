using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.Rendering;

namespace HoleTown.Engine.Raylib;

/// <summary>How big things come out this frame: pixels of the picture, texels of the shadow map.</summary>
internal readonly struct Sizing
{
    private readonly Vector3 _eye, _forward;
    private readonly float _pixelsAtUnit;   // perspective: pixels across of 1 unit at depth 1
    private readonly float _pixelsPerUnit;  // orthographic: pixels across of 1 unit anywhere
    private readonly float _texelsPerUnit;

    public Sizing(Camera? cam, int pictureHeight, float shadowTexelsPerUnit)
    {
        _texelsPerUnit = shadowTexelsPerUnit;
        if (cam is null)
        {
            // nothing to judge by: everything counts as large
            _pixelsPerUnit = float.PositiveInfinity;
            _eye = _forward = Vector3.Zero;
            _pixelsAtUnit = 0f;
            return;
        }
        var t = cam.transform;
        _eye = t.position;
        _forward = t.forward;
        if (cam.orthographic)
        {
            _pixelsPerUnit = pictureHeight / (2f * MathF.Max(cam.orthographicSize, 1e-3f));
            _pixelsAtUnit = 0f;
        }
        else
        {
            _pixelsAtUnit = pictureHeight / (2f * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad));
            _pixelsPerUnit = 0f;
        }
    }

    /// <summary>Pixels across the picture of something <paramref name="size"/> units across, centred at <paramref name="at"/>.</summary>
    public float Pixels(float size, Vector3 at)
    {
        if (_pixelsPerUnit > 0f) return size * _pixelsPerUnit;
        // the depth along the view, not the distance, is what the projection divides by
        float depth = MathF.Max(Vector3.Dot(at - _eye, _forward), 0.05f);
        return size * _pixelsAtUnit / depth;
    }

    /// <summary>
    /// How large a shadow caster <paramref name="size"/> units across counts when its detail is chosen: its texels
    /// across the sun's map, halved. The lit pass reads the map through four taps half a texel apart, which
    /// soften every shadow edge over a texel, so a caster's outline may stray by a texel where a shape's own may
    /// stray by half a pixel.
    /// </summary>
    public float CasterSize(float size) => size * _texelsPerUnit * 0.5f;

    /// <summary>Shadow-map texels across of something <paramref name="size"/> units across.</summary>
    public float Texels(float size) => size * _texelsPerUnit;
}

/// <summary>
/// Coarser copies of the round built-in shapes (sphere, capsule, cylinder, cone) for when they come out small:
/// a sphere of the shared mesh has 720 triangles, and the software rasteriser pays for each one even when the
/// sphere is twenty pixels across. A level is chosen so that its outline strays less than half a pixel from the
/// shared shape's (a ring of n segments falls short of the circle by r·(1 − cos(π/n))); shapes drawn large keep
/// the shared mesh itself.
/// </summary>
internal sealed class ShapeDetail
{
    public const int Levels = 5;

    // segments around per level; level 0 is the shared shape (24). The coarsest is a four-sided shape (a sphere
    // of 8 triangles): in a 1000-object scene most small parts are two to five pixels across.
    private static readonly int[] Segments = [24, 12, 8, 6, 4];

    // largest size, in pixels or shadow texels across, at which a level is chosen: under 1 / (1 − cos(π/n))
    // (29.3, 13.1, 7.5 and 3.4 for 12, 8, 6 and 4 segments), rounded down
    private static readonly float[] Below = [float.MaxValue, 28f, 12f, 7f, 3f];

    // how far past its limit a merged shape may grow (the camera closing in) before its batch is merged anew
    private const float Slack = 1.4f;

    /// <summary>
    /// Casters whose longest side spans fewer shadow-map texels than this are left out of the sun's pass: the
    /// lit pass reads the map through four taps half a texel apart, so such a shadow comes out as a faint smudge
    /// of a pixel or two, and in a 1000-object scene there are hundreds of them, each costing its triangles.
    /// </summary>
    public const float LeastCaster = 2f;

    private readonly Dictionary<Mesh, (PrimitiveType type, Mesh[] levels)> _round = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, (int version, Vector3 size)> _sizes = new(ReferenceEqualityComparer.Instance);

    public ShapeDetail(MeshCache meshes)
    {
        foreach (var type in (ReadOnlySpan<PrimitiveType>)[PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cone])
        {
            var shared = PrimitiveMeshes.Get(type);
            var levels = new Mesh[Levels];
            levels[0] = shared;
            for (int l = 1; l < Levels; l++)
            {
                levels[l] = PrimitiveMeshes.BuildCoarse(type, Segments[l]);
                meshes.MarkFixed(levels[l]);
            }
            _round[shared] = (type, levels);
        }
    }

    public static int LevelFor(float across)
    {
        for (int l = Levels - 1; l > 0; l--)
            if (across < Below[l]) return l;
        return 0;
    }

    /// <summary>Whether a shape drawn at this level may stay so at its present size.</summary>
    public static bool StillFits(int level, float across) => level == 0 || across < Below[level] * Slack;

    /// <summary>Whether a caster left out of the sun's pass may stay out at its present size in texels.</summary>
    public static bool StillTooSmall(float texels) => texels < LeastCaster * Slack;

    /// <summary>The mesh to draw at a level: the shape's coarse copy, or the mesh itself when it is not round.</summary>
    public Mesh For(Mesh mesh, int level) => level > 0 && _round.TryGetValue(mesh, out var r) ? r.levels[level] : mesh;

    /// <summary>
    /// Units across the round part of a shape under this matrix (0 for a shape that is not round): the longest of
    /// its scaled axes for a sphere, the two axes the ring lies in for the others.
    /// </summary>
    public float RoundSize(Mesh mesh, in Matrix4x4 localToWorld)
    {
        if (!_round.TryGetValue(mesh, out var r)) return 0f;
        float x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        float ring = MathF.Max(x, z);
        return r.type == PrimitiveType.Sphere ? MathF.Max(ring, y) : ring;
    }

    /// <summary>
    /// Units along the longest side of a mesh under this matrix: its own extent along each axis, scaled. The
    /// extents are kept per mesh (and measured again when its geometry changes).
    /// </summary>
    public float Longest(Mesh mesh, in Matrix4x4 localToWorld)
    {
        if (!_sizes.TryGetValue(mesh, out var known) || known.version != mesh.version)
        {
            known = (mesh.version, mesh.bounds.size);
            _sizes[mesh] = known;
        }
        var size = known.size;
        float x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length() * size.X;
        float y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length() * size.Y;
        float z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length() * size.Z;
        return MathF.Max(x, MathF.Max(y, z));
    }
}
