using System.Numerics;
using Clipper2Lib;
using CsCheck;
using HoleTown.Engine.Physics.Ground;

namespace HoleTown.Engine.Tests.PhysicsTests;

/// <summary>
/// The ground with a hole, as random grounds, tile sizes and holes: each tile's triangles cover the tile's part of
/// the ground less the holes (the area against Clipper's difference), no triangle lies in a hole or off the
/// ground, every one faces up, and the hand-written cut covers what Clipper's covers.
/// </summary>
public class GroundGeometryProperties
{
    /// <summary>
    /// One ground and hole. Shape: 0 a rectangle about the origin, 1 one away from it, 2 a triangle, 3 an L, 4 a
    /// leaning hexagon. Tile: the tile size (0: one piece). Place: 0 anywhere, partly off the ground too; 1 on an
    /// upright tile line, 2 on a level one, 3 on a tile corner, 4 a hair from a tile corner, 5 on a corner of the
    /// ground. U and V pick the line, the corner or the spot. Radius is in tile sizes (at least 5 mm); Sides is
    /// the polygon count.
    /// Second adds a second hole beside the first, overlapping it and wound the other way.
    /// </summary>
    public sealed record Ground(int Shape, float Width, float Height, bool Reversed, float Tile, int Place, float U, float V, float Radius, int Sides, float Phase, bool Second, float ScaleX, float ScaleY)
    {
        /// <summary>The ground object's scale, which takes the outline's points into the plane the tiles are laid in.</summary>
        internal PointMap Map => new(new Vector3(ScaleX, ScaleY, 1f), Quaternion.Identity, Vector3.Zero, false, false);

        public float TileLength => Tile > 0 ? Tile : 2f;

        public Vector2[] Outline()
        {
            float w = Width, h = Height;
            Vector2[] p = Shape switch
            {
                0 => [new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2)],
                1 => [new(3.3f, -1.7f), new(3.3f + w, -1.7f), new(3.3f + w, -1.7f + h), new(3.3f, -1.7f + h)],
                2 => [new(0, 0), new(w, 0), new(0, h)],
                3 => [new(0, 0), new(w, 0), new(w, h / 3), new(w / 3, h / 3), new(w / 3, h), new(0, h)],
                _ => [new(0, 0), new(w / 2, -h / 6), new(w, 0), new(w * 1.1f, h / 2), new(w, h), new(w / 3, h * 0.9f)],
            };
            if (Reversed) Array.Reverse(p);
            return p;
        }

        public Vector2[] Hole(Vector2 centre, float radius, float phase, bool reversed)
        {
            var p = new Vector2[Sides];
            for (int i = 0; i < Sides; i++)
            {
                float a = phase + MathF.Tau * i / Sides;
                p[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            if (reversed) Array.Reverse(p);
            return p;
        }
    }

    private static readonly Gen<Ground> Grounds =
        Gen.Select(
            Gen.Select(Gen.Int[0, 4], Gen.Float[1f, 24f], Gen.Float[1f, 24f], Gen.Bool,
                Gen.OneOf(Gen.Const(0f), Gen.Int[1, 12].Select(i => i * 0.5f), Gen.Float[0.3f, 6f])),
            Gen.Int[0, 5], Gen.Float[0f, 1f], Gen.Float[0f, 1f],
            Gen.OneOf(Gen.Float[0.0005f, 0.02f], Gen.Float[0.05f, 0.5f], Gen.Float[0.5f, 3f]),
            Gen.Int[3, 64], Gen.Float[0f, 6.3f], Gen.Frequency((6, Gen.Const(false)), (1, Gen.Const(true))),
            Gen.OneOf(Gen.Const((1f, 1f)), Gen.Select(Gen.Float[0.5f, 3f], Gen.Float[0.5f, 3f])),
            (g, place, u, v, radius, sides, phase, second, scale) =>
                new Ground(g.Item1, g.Item2, g.Item3, g.Item4, g.Item5, place, u, v, radius, sides, phase, second, scale.Item1, scale.Item2));

    private static PathD ToPath(Vector2[] p) => new(p.Select(v => new PointD(v.X, v.Y)));

    /// <summary>
    /// The paths of the case as the ground object holds them (before its scale), and as the tiles see them (after
    /// it): the ground and its holes, placed on the grid the ground alone lays out.
    /// </summary>
    private static (List<Vector2[]> held, List<Vector2[]> seen) Paths(Ground g, TiledTriangulator grid)
    {
        var map = g.Map;
        var outline = g.Outline();
        grid.Build([outline], map, g.Tile);
        var xs = new SortedSet<float>();
        var ys = new SortedSet<float>();
        for (int k = 0; k < grid.TileCount; k++)
        {
            var r = grid.TileRect(k);
            xs.Add(r.X); xs.Add(r.Z); ys.Add(r.Y); ys.Add(r.W);
        }
        float Pick(SortedSet<float> lines, float t) => lines.ElementAt(Math.Min(lines.Count - 1, (int)(t * lines.Count)));
        float minX = xs.Min, maxX = xs.Max, minY = ys.Min, maxY = ys.Max;
        Vector2 anywhere = new(minX + (g.U * 1.4f - 0.2f) * (maxX - minX), minY + (g.V * 1.4f - 0.2f) * (maxY - minY));
        var centre = g.Place switch
        {
            1 => new Vector2(Pick(xs, g.U), anywhere.Y),
            2 => new Vector2(anywhere.X, Pick(ys, g.V)),
            3 => new Vector2(Pick(xs, g.U), Pick(ys, g.V)),
            4 => new Vector2(Pick(xs, g.U) + 1e-3f * (g.V - 0.5f), Pick(ys, g.V) - 1e-3f * (g.U - 0.5f)),
            5 => map.Apply(outline[Math.Min(outline.Length - 1, (int)(g.U * outline.Length))]),
            _ => anywhere,
        };
        float radius = MathF.Max(g.Radius * g.TileLength, MinRadius);
        var seen = new List<Vector2[]> { outline.Select(map.Apply).ToArray(), g.Hole(centre, radius, g.Phase, reversed: false) };
        if (g.Second) seen.Add(g.Hole(centre + new Vector2(radius * 0.7f, radius * 0.3f), radius * 0.8f, g.Phase + 0.3f, reversed: true));
        var held = new List<Vector2[]> { outline };
        var unscale = new Vector2(1f / g.ScaleX, 1f / g.ScaleY);
        foreach (var hole in seen.Skip(1)) held.Add(hole.Select(p => p * unscale).ToArray());
        // the oracle takes the holes where the scale puts them back, rounding and all
        for (int i = 1; i < seen.Count; i++) seen[i] = held[i].Select(map.Apply).ToArray();
        return (held, seen);
    }

    /// <summary>
    /// The smallest hole tried: 5 mm, fifty steps of the 1e-4 the corners are rounded to. Below some ten steps
    /// the rounded outlines are too coarse for the triangulation (a 0.8 mm hole over a corner of the ground got a
    /// speck of floor inside it).
    /// </summary>
    private const float MinRadius = 0.005f;

    private static double TriangleArea(ReadOnlySpan<Vector2> t, int i) =>
        ((double)t[i + 1].X - t[i].X) * ((double)t[i + 2].Y - t[i].Y) - ((double)t[i + 1].Y - t[i].Y) * ((double)t[i + 2].X - t[i].X);

    /// <summary>The ground less the holes, each hole counted once however it is wound.</summary>
    private static (PathsD ground, PathsD holes) Oracle(List<Vector2[]> paths)
    {
        var ground = Clipper.Union(new PathsD { ToPath(paths[0]) }, FillRule.NonZero);
        var holes = new PathsD(paths.Skip(1).Select(ToPath).Select(h => Clipper.IsPositive(h) ? h : Clipper.ReversePath(h)));
        return (ground, holes);
    }

    private static string Check(Ground g)
    {
        var own = new TiledTriangulator();
        var (held, paths) = Paths(g, own);
        own.Build(held, g.Map, g.Tile);
        var clipper = new TiledTriangulator { ClipperOnly = true };
        clipper.Build(held, g.Map, g.Tile);
        if (own.TileCount != clipper.TileCount) return "the two ways laid out different grids";

        var (ground, holes) = Oracle(paths);
        // corners are rounded to 1e-4, and those within 3e-4 of a grid line moved off it: that much along every edge
        const double Slack = 4e-4;
        var holesInside = Clipper.InflatePaths(holes, -Slack, JoinType.Miter, EndType.Polygon, 2.0, 6);
        var groundAround = Clipper.InflatePaths(ground, Slack, JoinType.Miter, EndType.Polygon, 2.0, 6);
        double holePerimeter = paths.Skip(1).Sum(h => Perimeter(h));
        double total = 0;
        for (int k = 0; k < own.TileCount; k++)
        {
            var r = own.TileRect(k);
            var rect = new RectD(r.X, r.Y, r.Z, r.W);
            double w = r.Z - r.X, h = r.W - r.Y;
            var tris = own.TileTriangles(k);
            double sum = 0;
            for (int i = 0; i < tris.Length; i += 3)
            {
                double a = TriangleArea(tris, i);
                if (!(a > 0)) return $"tile {k}: triangle {i / 3} faces down or has no area ({a / 2})";
                sum += a / 2;
                var c = (tris[i] + tris[i + 1] + tris[i + 2]) / 3;
                var at = new PointD(c.X, c.Y);
                if (InsideAny(holesInside, at)) return $"tile {k}: triangle {i / 3} lies in the hole (centroid {c})";
                if (!InsideAny(groundAround, at)) return $"tile {k}: triangle {i / 3} lies off the ground (centroid {c})";
                if (c.X < r.X - Slack || c.X > r.Z + Slack || c.Y < r.Y - Slack || c.Y > r.W + Slack) return $"tile {k}: triangle {i / 3} lies off its tile (centroid {c})";
            }
            total += sum;

            var rectPaths = new PathsD { rect.AsPath() };
            bool nearHole = holes.Any(hp => Overlaps(Clipper.GetBounds(hp), rect));
            if (!nearHole) continue;
            var part = Clipper.Difference(Clipper.Intersect(rectPaths, ground, FillRule.NonZero, 6), holes, FillRule.NonZero, 6);
            double expected = Clipper.Area(part);
            double tolerance = Slack * (2 * (w + h) + Math.Min(holePerimeter, 4 * (w + h))) + 1e-9 * w * h;
            if (Math.Abs(sum - expected) > tolerance) return $"tile {k} {rect}: triangles cover {sum}, the tile less the hole is {expected}";

            var theirs = clipper.TileTriangles(k);
            double theirSum = 0;
            for (int i = 0; i < theirs.Length; i += 3) theirSum += TriangleArea(theirs, i) / 2;
            if (Math.Abs(sum - theirSum) > tolerance) return $"tile {k}: the own cut covers {sum}, Clipper's {theirSum}";
            // the same points covered, away from every outline (where rounding may put a point either side)
            for (int ix = 1; ix < 8; ix++)
                for (int iy = 1; iy < 8; iy++)
                {
                    var p = new Vector2((float)(r.X + w * (ix + 0.37 * iy / 8) / 8), (float)(r.Y + h * (iy + 0.29 * ix / 8) / 8));
                    if (NearAnyEdge(paths, p, 2e-3f)) continue;
                    bool a = Covers(tris, p), b = Covers(theirs, p);
                    if (a != b) return $"tile {k}: ({p.X}, {p.Y}) covered {a} by the own cut, {b} by Clipper's";
                }
        }
        double whole = Clipper.Area(Clipper.Difference(ground, holes, FillRule.NonZero, 6));
        double allowed = Slack * (Perimeter(paths[0]) + 2 * holePerimeter + own.TileCount * 4 * g.TileLength) + 1e-6 * whole;
        if (Math.Abs(total - whole) > allowed) return $"the tiles cover {total}, the ground less the hole is {whole}";
        return "";
    }

    private static double Perimeter(Vector2[] p)
    {
        double s = 0;
        for (int i = 0; i < p.Length; i++) s += Vector2.Distance(p[i], p[(i + 1) % p.Length]);
        return s;
    }

    private static bool Overlaps(RectD a, RectD b) => a.left <= b.right && b.left <= a.right && a.top <= b.bottom && b.top <= a.bottom;

    private static bool InsideAny(PathsD paths, PointD p)
    {
        int winding = 0;
        foreach (var path in paths)
            if (Clipper.PointInPolygon(p, path, 6) == PointInPolygonResult.IsInside) winding += Clipper.IsPositive(path) ? 1 : -1;
        return winding > 0;
    }

    private static bool NearAnyEdge(List<Vector2[]> paths, Vector2 p, float d)
    {
        foreach (var path in paths)
            for (int i = 0; i < path.Length; i++)
            {
                var a = path[i];
                var b = path[(i + 1) % path.Length];
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
                if (Vector2.Distance(p, a + t * ab) < d) return true;
            }
        return false;
    }

    private static bool Covers(ReadOnlySpan<Vector2> tris, Vector2 q)
    {
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector2 a = tris[i], b = tris[i + 1], c = tris[i + 2];
            float Cross(Vector2 u, Vector2 w, Vector2 z) => (w.X - u.X) * (z.Y - u.Y) - (w.Y - u.Y) * (z.X - u.X);
            float d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    /// <summary>Cases to try: HOLETOWN_GROUND_CASES overrides, for a long search.</summary>
    private static long CasesToTry => long.TryParse(Environment.GetEnvironmentVariable("HOLETOWN_GROUND_CASES"), out var n) && n > 0 ? n : 1500;

    /// <summary>Cases the random search found a fault in, kept as they were reported.</summary>
    public static TheoryData<string, Ground> Found => new()
    {
        { "one piece, scaled, a hole across the lower edge", new Ground(1, 23, 5, false, 0, 2, 0.68171775f, 0, 0.5f, 40, 2, false, 2.462585f, 2.4324324f) },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void FoundCases_AreTriangulatedWhole_FacingUp_AndAsClipperWould(string what, Ground g)
    {
        using var host = TestHost.Create();
        var fault = Check(g);
        Assert.True(fault.Length == 0, $"{what}: {fault}");
    }

    [Fact]
    public void RandomGroundsAndHoles_AreTriangulatedWhole_FacingUp_AndAsClipperWould()
    {
        using var host = TestHost.Create();   // the triangulator warns through the current host's log
        Grounds.Sample(g =>
        {
            var fault = Check(g);
            Assert.True(fault.Length == 0, $"{g}: {fault}");
        }, iter: CasesToTry, threads: 4);
    }
}
