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
/// shared shape's, seen from any side; shapes drawn large keep the shared mesh itself.
/// </summary>
internal sealed class ShapeDetail
{
    public const int Levels = 5;

    // segments around per level; level 0 is the shared shape (24). The coarsest is a four-sided shape (a sphere
    // of 8 triangles): in a 1000-object scene most small parts are two to five pixels across. A sphere's level 3
    // is a widened icosahedron instead of six segments: 20 triangles against 36, and nearly as round.
    private static readonly int[] Segments = [24, 12, 8, 6, 4];

    // Largest size, in pixels or shadow texels across, at which a level is chosen, per shape: the width over
    // which its outline strays half a pixel from the shared shape's (measured over views from every side, see
    // the tests), rounded down. A coarse ring is widened to the circle's area, so its corners stray outside and
    // its sides inside by less than an inscribed ring's; a sphere also strays up and down between its rings.
    // A cylinder's or cone's 12 and 8 segments would keep their outline up to 42 and 18 pixels, but at that
    // size their facets show in the light across them (a tree of the town): those two stay at 28 and 12.
    private static readonly float[] SphereBelow = [float.MaxValue, 25f, 12f, 8.5f, 3.5f];
    private static readonly float[] RingBelow = [float.MaxValue, 28f, 12f, 10f, 3.8f];

    // how far past its limit a merged shape may grow (the camera closing in) before its batch is merged anew
    private const float Slack = 1.4f;

    /// <summary>
    /// Casters whose longest side spans fewer shadow-map texels than this are left out of the sun's pass: the
    /// lit pass reads the map through four taps half a texel apart, so such a shadow comes out as a faint smudge
    /// of a pixel or two, and in a 1000-object scene there are hundreds of them, each costing its triangles.
    /// </summary>
    public const float LeastCaster = 2f;

    private readonly Dictionary<Mesh, (PrimitiveType type, Mesh[] levels, float[] below)> _round = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, (int version, Vector3 centre, Vector3 size)> _sizes = new(ReferenceEqualityComparer.Instance);

    public ShapeDetail(MeshCache meshes)
    {
        foreach (var type in (ReadOnlySpan<PrimitiveType>)[PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Cone])
        {
            var shared = PrimitiveMeshes.Get(type);
            var levels = new Mesh[Levels];
            levels[0] = shared;
            for (int l = 1; l < Levels; l++)
            {
                levels[l] = type == PrimitiveType.Sphere && l == 3 ? RoundSphere(shared) : PrimitiveMeshes.BuildCoarse(type, Segments[l]);
                meshes.MarkFixed(levels[l]);
            }
            _round[shared] = (type, levels, type is PrimitiveType.Sphere or PrimitiveType.Capsule ? SphereBelow : RingBelow);
        }
    }

    /// <summary>The level whose outline strays less than half a pixel at this size (0 for a shape that is not round).</summary>
    public int LevelFor(Mesh mesh, float across)
    {
        if (!_round.TryGetValue(mesh, out var r)) return 0;
        for (int l = Levels - 1; l > 0; l--)
            if (across < r.below[l]) return l;
        return 0;
    }

    /// <summary>Whether a shape drawn at this level may stay so at its present size.</summary>
    public bool StillFits(Mesh mesh, int level, float across) =>
        level == 0 || !_round.TryGetValue(mesh, out var r) || across < r.below[level] * Slack;

    /// <summary>The limit of a level of a round shape, in pixels across.</summary>
    internal float Limit(Mesh mesh, int level) => _round[mesh].below[level];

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
        var size = Extent(mesh).size;
        float x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length() * size.X;
        float y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length() * size.Y;
        float z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length() * size.Z;
        return MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>The box around a mesh under this matrix, lined up with the axes of raylib's space, for culling.</summary>
    public (Vector3 min, Vector3 max) Box(Mesh mesh, in Matrix4x4 m)
    {
        var (centre, size) = Extent(mesh);
        var c = Vector3.Transform(centre, m);
        var h = size * 0.5f;
        var reach = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        c = Convert.Point(c);
        return (c - reach, c + reach);
    }

    private (Vector3 centre, Vector3 size) Extent(Mesh mesh)
    {
        if (!_sizes.TryGetValue(mesh, out var known) || known.version != mesh.version)
        {
            var b = mesh.bounds;
            known = (mesh.version, b.center, b.size);
            _sizes[mesh] = known;
        }
        return (known.centre, known.size);
    }

    /// <summary>
    /// A sphere of 20 triangles, an icosahedron widened so that its outline strays as far outside the sphere at its
    /// corners as inside at its faces, with the sphere's own normals.
    /// </summary>
    private static Mesh RoundSphere(Mesh shared)
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] corners =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        // a face's middle lies at 0.7947 of a corner's distance: the radius that splits the difference
        float inner = ((corners[0] + corners[11] + corners[5]) / 3f).Length() / corners[0].Length();
        float radius = 1f / (1f + inner);   // of a sphere 1 across
        var vertices = new Vector3[corners.Length];
        var normals = new Vector3[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            normals[i] = Vector3.Normalize(corners[i]);
            vertices[i] = normals[i] * radius;
        }
        // wound as the shared sphere's triangles are, outwards
        var t = shared.triangles;
        var sv = shared.vertices;
        bool outward = Facing(sv[t[0]], sv[t[1]], sv[t[2]]) > 0f;
        for (int f = 0; f < faces.Length; f += 3)
            if (Facing(vertices[faces[f]], vertices[faces[f + 1]], vertices[faces[f + 2]]) > 0f != outward)
                (faces[f + 1], faces[f + 2]) = (faces[f + 2], faces[f + 1]);
        var mesh = new Mesh { name = shared.name };
        mesh.SetGeometry(vertices, faces);
        mesh.normals = normals;
        return mesh;
    }

    private static float Facing(Vector3 a, Vector3 b, Vector3 c) => Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c);
}
