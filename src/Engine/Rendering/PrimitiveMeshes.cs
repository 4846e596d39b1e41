using System.Numerics;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// The built-in shapes, centred on their object's origin: Cube 1 × 1 × 1; Sphere 1 across; Capsule and Cylinder
/// 1 across and 2 tall along y; Cone 1 across at its base (y = −0.5) and 1 tall, tip at y = 0.5; Plane 10 × 10
/// in x–z facing +y; Quad 1 × 1 in x–y facing −z. Triangles wind so that (b − a) × (c − a) points out of the
/// surface. The shared instances must not be edited; <see cref="Copy"/> gives one that may.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Segments = 24;
    private static readonly Mesh?[] Shared = new Mesh?[Enum.GetValues<PrimitiveType>().Length];
    private static readonly object Gate = new();

    public static Mesh Get(PrimitiveType type)
    {
        // PERF: no lock once a shape is built: the drawing asks every still shape for its mesh each frame
        var m = Volatile.Read(ref Shared[(int)type]);
        if (m is not null) return m;
        lock (Gate)
        {
            m = Shared[(int)type];
            if (m is null)
            {
                m = Build(type);
                Volatile.Write(ref Shared[(int)type], m);
            }
            return m;
        }
    }

    /// <summary>
    /// A new mesh of a round shape (Sphere, Capsule, Cylinder, Cone) with fewer segments around than the shared
    /// one, for drawing it small on screen; other shapes come out as they are. A coarse sphere's rings step as far
    /// from pole to pole as its segments step around (an even number of them, 2 for 4 segments, 4 for 8), so its
    /// outline strays no further up and down than around. Its rings are widened until each covers the area of
    /// the circle it stands for (a square of four segments would cover 64 % of it drawn inside the circle), so
    /// that a small shape, and its shadow, come out as large as the round one, its corners a little outside the
    /// circle and its sides a little inside; a round end is stretched along y the same way.
    /// </summary>
    public static Mesh BuildCoarse(PrimitiveType type, int segments)
    {
        segments = Math.Clamp(segments, 3, Segments);
        int rings = 2 * ((segments + 3) / 4);
        var mesh = Build(type, segments, rings, capsFromRim: true);
        if (type is not (PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder or PrimitiveType.Cone)) return mesh;
        float across = AreaWidening(segments);
        // from pole to pole a sphere's rings make a polygon of 2·rings sides around the full circle
        float along = type is PrimitiveType.Sphere or PrimitiveType.Capsule ? AreaWidening(2 * rings) : 1f;
        // a capsule's round ends start half a unit from its middle
        float end = type == PrimitiveType.Capsule ? 0.5f : 0f;
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            float y = MathF.Abs(p.Y) > end ? MathF.CopySign(end + (MathF.Abs(p.Y) - end) * along, p.Y) : p.Y;
            v[i] = new Vector3(p.X * across, y, p.Z * across);
        }
        mesh.vertices = v;   // the normals stay the round shape's
        return mesh;
    }

    /// <summary>How much wider than its circle a regular polygon of n corners is drawn to cover the circle's area.</summary>
    internal static float AreaWidening(int n) => MathF.Sqrt(2f * MathF.PI / (n * MathF.Sin(2f * MathF.PI / n)));

    public static Mesh Copy(PrimitiveType type)
    {
        var src = Get(type);
        var m = new Mesh { name = src.name };
        m.SetGeometry((Vector3[])src.vertices.Clone(), (int[])src.triangles.Clone());
        m.normals = (Vector3[])src.normals.Clone();
        return m;
    }

    // an even number of rings, so that a capsule's halves split at the equator (16 for the shared 24 segments)
    private static Mesh Build(PrimitiveType type, int segments = Segments, int rings = 2 * ((Segments + 1) / 3), bool capsFromRim = false)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube: Box(b); break;
            case PrimitiveType.Sphere: Sphere(b, 0.5f, 0f, 0f, rings, segments); break;
            case PrimitiveType.Capsule: Capsule(b, rings, segments); break;
            case PrimitiveType.Cylinder: Cylinder(b, 0.5f, 0.5f, -1f, 1f, segments, capsFromRim); break;
            case PrimitiveType.Cone: Cylinder(b, 0.5f, 0f, -0.5f, 0.5f, segments, capsFromRim); break;
            case PrimitiveType.Plane: b.Quad(new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5), Vector3.UnitY); break;
            case PrimitiveType.Quad: b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ); break;
            default: throw new ArgumentException($"no built-in shape '{type}'", nameof(type));
        }
        return b.ToMesh(type.ToString());
    }

    private static void Box(Builder b)
    {
        const float h = 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            b.Quad(c - u * h - v * h, c - u * h + v * h, c + u * h + v * h, c + u * h - v * h, n);
        }
    }

    /// <summary>A sphere of radius r; its lower half is raised by yLower and its upper half by yUpper (apart for a capsule).</summary>
    private static void Sphere(Builder b, float r, float yLower, float yUpper, int rings, int segments)
    {
        for (int i = 0; i < rings; i++)
        {
            float a0 = MathF.PI * i / rings - MathF.PI / 2, a1 = MathF.PI * (i + 1) / rings - MathF.PI / 2;
            for (int j = 0; j < segments; j++)
            {
                float t0 = 2 * MathF.PI * j / segments, t1 = 2 * MathF.PI * (j + 1) / segments;
                var n00 = Dir(a0, t0); var n01 = Dir(a0, t1); var n10 = Dir(a1, t0); var n11 = Dir(a1, t1);
                float y0 = a0 + a1 < 0 ? yLower : yUpper; // the ring's half
                var off = new Vector3(0, y0, 0);
                b.QuadSmooth(n00 * r + off, n10 * r + off, n11 * r + off, n01 * r + off, n00, n10, n11, n01);
            }
        }

        static Vector3 Dir(float lat, float lon) => new(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
    }

    private static void Capsule(Builder b, int rings, int segments)
    {
        Sphere(b, 0.5f, -0.5f, 0.5f, rings, segments);
        // The straight middle between the two half spheres.
        for (int j = 0; j < segments; j++)
        {
            float t0 = 2 * MathF.PI * j / segments, t1 = 2 * MathF.PI * (j + 1) / segments;
            var n0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            b.QuadSmooth(n0 * 0.5f - Vector3.UnitY * 0.5f, n0 * 0.5f + Vector3.UnitY * 0.5f, n1 * 0.5f + Vector3.UnitY * 0.5f,
                n1 * 0.5f - Vector3.UnitY * 0.5f, n0, n0, n1, n1);
        }
    }

    /// <summary>
    /// A cylinder or cone along y, from y0 (radius r0) to y1 (radius r1), with flat caps: fans from the cap's
    /// middle, or with <paramref name="capsFromRim"/> fans from a corner of its rim, the same polygon in two
    /// triangles fewer (a quarter of a four-sided cylinder's).
    /// </summary>
    private static void Cylinder(Builder b, float r0, float r1, float y0, float y1, int segments, bool capsFromRim)
    {
        float slope = (r0 - r1) / (y1 - y0);
        for (int j = 0; j < segments; j++)
        {
            float t0 = 2 * MathF.PI * j / segments, t1 = 2 * MathF.PI * (j + 1) / segments;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var a = d0 * r0 + Vector3.UnitY * y0; var c = d1 * r0 + Vector3.UnitY * y0;
            var top0 = d0 * r1 + Vector3.UnitY * y1; var top1 = d1 * r1 + Vector3.UnitY * y1;
            if (r1 > 0f) b.QuadSmooth(a, top0, top1, c, n0, n0, n1, n1);
            else b.Triangle(a, top0, c, n0, Vector3.Normalize(n0 + n1), n1);
            if (capsFromRim) continue;
            var bottom = Vector3.UnitY * y0;
            b.Triangle(bottom, a, c, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
            if (r1 > 0f)
            {
                var top = Vector3.UnitY * y1;
                b.Triangle(top, top0, top1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            }
        }
        if (!capsFromRim) return;
        for (int j = 1; j + 1 < segments; j++)
        {
            b.Triangle(Rim(r0, y0, 0), Rim(r0, y0, j), Rim(r0, y0, j + 1), -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
            if (r1 > 0f) b.Triangle(Rim(r1, y1, 0), Rim(r1, y1, j), Rim(r1, y1, j + 1), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        }

        Vector3 Rim(float r, float y, int j)
        {
            float t = 2 * MathF.PI * j / segments;
            return new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _t = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n) => QuadSmooth(a, b, c, d, n, n, n, n);

        public void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            Triangle(a, b, c, na, nb, nc);
            Triangle(a, c, d, na, nc, nd);
        }

        /// <summary>Adds a triangle, winding it so that it faces along its normals.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) return; // a pole's sliver
            int i = _v.Count;
            if (Vector3.Dot(face, na + nb + nc) < 0)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
            }
            _v.Add(a); _v.Add(b); _v.Add(c);
            _n.Add(na); _n.Add(nb); _n.Add(nc);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name };
            m.SetGeometry(_v.ToArray(), _t.ToArray());
            m.normals = _n.ToArray();
            return m;
        }
    }
}
