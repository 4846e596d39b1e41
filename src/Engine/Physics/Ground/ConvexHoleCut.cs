using System.Numerics;
using Clipper2Lib;

namespace HoleTown.Engine.Physics.Ground;

/// <summary>
/// Triangulates a whole square tile minus one convex hole, the common case under the hole, without Clipper. The
/// hole either lies inside the tile (each hole edge gets a triangle to the tile corner it faces, and each corner
/// gap one to the hole's extreme corner), or its outline crosses the tile's: each piece left over is bounded by
/// one run of the tile's outline and one run of the hole's, triangulated by walking both runs side by side.
/// Points are rounded as Clipper rounds them, so tiles cut here and tiles cut by Clipper meet. Anything this
/// cannot do, or a result that fails its own checks (every triangle facing up and clear of the hole, the
/// triangles adding up to the tile's area less the hole's part in it), is left to Clipper.
/// </summary>
internal sealed class ConvexHoleCut
{
    public enum Result { Untouched, Cut, NotHandled }

    private const double Scale = 1e4, InvScale = 1.0 / Scale;   // Clipper's rounding at precision 4

    private readonly List<PointD> _hole = new();
    private readonly List<Crossing> _crossings = new();
    private readonly List<int> _alongHole = new();
    private readonly List<PointD> _outer = new(), _inner = new();
    private readonly List<PointD> _clipA = new(), _clipB = new();
    private readonly List<PointD> _triangles = new();

    /// <summary>
    /// Cuts <paramref name="hole"/> (counter-clockwise) out of the rectangle; on <see cref="Result.Cut"/> the
    /// triangles (counter-clockwise, three corners each) are added to <paramref name="into"/>.
    /// </summary>
    public Result Cut(RectD rect, PathD hole, List<Vector2> into)
    {
        double x0 = rect.left, y0 = rect.top, x1 = rect.right, y1 = rect.bottom;
        double w = x1 - x0, h = y1 - y0;
        if (!(w > 0) || !(h > 0)) return Result.NotHandled;
        _hole.Clear();
        foreach (var p in hole)
        {
            var q = new PointD(Round(p.x), Round(p.y));
            if (_hole.Count > 0 && q.x == _hole[^1].x && q.y == _hole[^1].y) continue;
            _hole.Add(q);
        }
        while (_hole.Count > 1 && _hole[0].x == _hole[^1].x && _hole[0].y == _hole[^1].y) _hole.RemoveAt(_hole.Count - 1);
        int n = _hole.Count;
        if (n < 3 || !Convex()) return Result.NotHandled;

        double tileArea = w * h;
        double inTile = OverlapArea(x0, y0, x1, y1);
        if (inTile <= 1e-9 * tileArea) return Result.Untouched;
        double expected = tileArea - inTile;

        _triangles.Clear();
        if (!FindCrossings(x0, y0, x1, y1, w, h)) return Result.NotHandled;
        if (_crossings.Count == 0)
        {
            if (Inside(new PointD(x0, y0))) return expected <= 1e-9 * tileArea ? Finish(into, 0) : Result.NotHandled;   // the hole covers the tile
            if (!(x0 < _hole[0].x && _hole[0].x < x1 && y0 < _hole[0].y && _hole[0].y < y1)) return Result.NotHandled;
            if (!Ring(x0, y0, x1, y1)) return Result.NotHandled;
        }
        else if (!Pieces(x0, y0, x1, y1, w, h)) return Result.NotHandled;

        double sum = 0;
        for (int i = 0; i < _triangles.Count; i += 3) sum += Area2(_triangles[i], _triangles[i + 1], _triangles[i + 2]) / 2;
        // rounding the crossings moves each by up to half a step of 1e-4 along the tile's outline
        double slack = 1e-9 * tileArea + (_crossings.Count + 1) * 5e-5 * Math.Max(w, h);
        if (Math.Abs(sum - expected) > slack) return Result.NotHandled;
        return Finish(into, _triangles.Count);
    }

    private Result Finish(List<Vector2> into, int corners)
    {
        for (int i = 0; i < corners; i += 3)
            TiledTriangulator.AddFacingUp(into, ToFloat(_triangles[i]), ToFloat(_triangles[i + 1]), ToFloat(_triangles[i + 2]));
        return Result.Cut;
    }

    private static Vector2 ToFloat(PointD p) => new((float)p.x, (float)p.y);

    private static double Round(double v) => Math.Round(v * Scale, MidpointRounding.AwayFromZero) * InvScale;

    private bool Convex()
    {
        int n = _hole.Count;
        double area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _hole[i];
            var b = _hole[(i + 1) % n];
            var c = _hole[(i + 2) % n];
            if (Area2(a, b, c) < 0) return false;
            area += a.x * b.y - b.x * a.y;
        }
        return area > 0;
    }

    private static double Area2(PointD a, PointD b, PointD c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    /// <summary>Strictly inside the hole.</summary>
    private bool Inside(PointD p)
    {
        int n = _hole.Count;
        for (int i = 0; i < n; i++)
            if (Area2(_hole[i], _hole[(i + 1) % n], p) <= 0) return false;
        return true;
    }

    /// <summary>The area of the hole within the rectangle (the hole clipped to each side in turn).</summary>
    private double OverlapArea(double x0, double y0, double x1, double y1)
    {
        _clipA.Clear();
        _clipA.AddRange(_hole);
        ClipSide(_clipA, _clipB, 0, x0, +1);
        ClipSide(_clipB, _clipA, 0, x1, -1);
        ClipSide(_clipA, _clipB, 1, y0, +1);
        ClipSide(_clipB, _clipA, 1, y1, -1);
        double area = 0;
        for (int i = 0; i < _clipA.Count; i++)
        {
            var a = _clipA[i];
            var b = _clipA[(i + 1) % _clipA.Count];
            area += a.x * b.y - b.x * a.y;
        }
        return area / 2;
    }

    /// <summary>Keeps the part of <paramref name="from"/> where sign · (coordinate − line) ≥ 0.</summary>
    private static void ClipSide(List<PointD> from, List<PointD> into, int axis, double line, int sign)
    {
        into.Clear();
        int n = from.Count;
        for (int i = 0; i < n; i++)
        {
            var a = from[i];
            var b = from[(i + 1) % n];
            double da = sign * ((axis == 0 ? a.x : a.y) - line);
            double db = sign * ((axis == 0 ? b.x : b.y) - line);
            if (da >= 0) into.Add(a);
            if (da >= 0 != db >= 0)
            {
                double t = da / (da - db);
                into.Add(new PointD(a.x + t * (b.x - a.x), a.y + t * (b.y - a.y)));
            }
        }
    }

    /// <summary>
    /// Where the hole's edges cross the rectangle's sides, in order along the outline (counter-clockwise from
    /// the lower left corner). False for a crossing at a corner or a hole corner on a side (left to Clipper).
    /// </summary>
    private bool FindCrossings(double x0, double y0, double x1, double y1, double w, double h)
    {
        _crossings.Clear();
        int n = _hole.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _hole[i];
            var q = _hole[(i + 1) % n];
            if (!Side(p, q, i, axis: 1, y0, x0, x1, along: 0, dir: +1, x0)) return false;           // bottom, left to right
            if (!Side(p, q, i, axis: 0, x1, y0, y1, along: w, dir: +1, y0)) return false;           // right, upwards
            if (!Side(p, q, i, axis: 1, y1, x0, x1, along: w + h + x1, dir: -1, 0)) return false;   // top, right to left
            if (!Side(p, q, i, axis: 0, x0, y0, y1, along: 2 * w + h + y1, dir: -1, 0)) return false; // left, downwards
        }
        if (_crossings.Count % 2 != 0) return false;
        // PERF: a handful of crossings; insertion sorts without delegates
        for (int k = 1; k < _crossings.Count; k++)
            for (int i = k; i > 0 && _crossings[i].Along < _crossings[i - 1].Along; i--)
                (_crossings[i], _crossings[i - 1]) = (_crossings[i - 1], _crossings[i]);
        _alongHole.Clear();
        for (int k = 0; k < _crossings.Count; k++)
        {
            _alongHole.Add(k);
            for (int i = k; i > 0 && _crossings[_alongHole[i]].OnHole < _crossings[_alongHole[i - 1]].OnHole; i--)
                (_alongHole[i], _alongHole[i - 1]) = (_alongHole[i - 1], _alongHole[i]);
        }
        for (int k = 0; k < _alongHole.Count; k++)
        {
            var c = _crossings[_alongHole[k]];
            c.HoleRank = k;
            _crossings[_alongHole[k]] = c;
        }
        return true;
    }

    /// <summary>
    /// The crossing of hole edge i (p to q) with one side: the line where coordinate <paramref name="axis"/> is
    /// <paramref name="line"/>, between lo and hi on the other coordinate. Its place along the outline is
    /// along + dir · (other coordinate − origin).
    /// </summary>
    private bool Side(PointD p, PointD q, int i, int axis, double line, double lo, double hi, double along, int dir, double origin)
    {
        double pa = axis == 0 ? p.x : p.y, qa = axis == 0 ? q.x : q.y;
        if (pa == line || qa == line) return false;
        if (pa < line == qa < line) return true;   // no crossing
        double pb = axis == 0 ? p.y : p.x, qb = axis == 0 ? q.y : q.x;
        // the same formula from the same edge on both tiles that share this side, so that they meet exactly
        double s = (line - pa) / (qa - pa);
        double at = Round(pb + s * (qb - pb));
        if (at <= lo || at >= hi) return at < lo || at > hi;   // off this side; on a corner is left to Clipper
        var point = axis == 0 ? new PointD(line, at) : new PointD(at, line);
        double place = dir > 0 ? along + (at - origin) : along - at;
        // going along the outline (counter-clockwise), does it enter the hole here?
        double dx = axis == 0 ? 0 : dir, dy = axis == 0 ? dir : 0;
        bool enters = (q.x - p.x) * dy - (q.y - p.y) * dx > 0;
        _crossings.Add(new Crossing(point, place, i + Math.Clamp(s, 0, 1 - 1e-12), i, enters));
        return true;
    }

    /// <summary>The hole wholly inside: a triangle from each hole edge to the corner it faces, and one for each corner gap.</summary>
    private bool Ring(double x0, double y0, double x1, double y1)
    {
        Span<PointD> corners = stackalloc PointD[] { new(x1, y1), new(x0, y1), new(x0, y0), new(x1, y0) };
        int n = _hole.Count;
        int first = Facing(_hole[n - 1], _hole[0]);
        int last = first;
        for (int i = 0; i < n; i++)
        {
            var a = _hole[i];
            var b = _hole[(i + 1) % n];
            int f = Facing(a, b);
            // corners passed between the last edge's and this one's: the gap between them closes at this edge's start
            for (int k = last; k != f; k = (k + 1) % 4)
                if (!Emit(corners[k], corners[(k + 1) % 4], a)) return false;
            if (!Emit(b, a, corners[f])) return false;
            last = f;
        }
        return last == first;
    }

    /// <summary>Which corner an edge faces (quadrant of its outward normal): 0 upper right, 1 upper left, 2 lower left, 3 lower right.</summary>
    private static int Facing(PointD a, PointD b)
    {
        double nx = b.y - a.y, ny = a.x - b.x;
        if (nx > 0 && ny >= 0) return 0;
        if (nx <= 0 && ny > 0) return 1;
        if (nx < 0 && ny <= 0) return 2;
        return 3;
    }

    private bool Emit(PointD a, PointD b, PointD c)
    {
        double area = Area2(a, b, c);
        if (area == 0) return true;   // nothing to stand on
        if (area < 0) return false;
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
        return true;
    }

    /// <summary>
    /// The hole's outline crosses the tile's: from each crossing where the tile's outline leaves the hole, one piece
    /// runs along the tile's outline to where it enters the hole, then back along the hole's outline (clockwise).
    /// </summary>
    private bool Pieces(double x0, double y0, double x1, double y1, double w, double h)
    {
        Span<PointD> corners = stackalloc PointD[] { new(x1, y0), new(x1, y1), new(x0, y1), new(x0, y0) };
        Span<double> cornerAt = stackalloc double[] { w, w + h, 2 * w + h, 2 * (w + h) };
        int m = _crossings.Count;
        int n = _hole.Count;
        for (int k = 0; k < m; k++)
        {
            var exit = _crossings[k];
            if (exit.Enters) continue;
            var entry = _crossings[(k + 1) % m];
            if (!entry.Enters) return false;
            // the tile's run: the exit, the corners passed, the entry
            _outer.Clear();
            _outer.Add(exit.Point);
            double from = exit.Along, to = entry.Along;
            if (to <= from) to += 2 * (w + h);
            for (int turn = 0; turn < 2; turn++)
                for (int c = 0; c < 4; c++)
                {
                    double at = cornerAt[c] + turn * 2 * (w + h);
                    if (at > from && at < to) _outer.Add(corners[c]);
                }
            _outer.Add(entry.Point);
            // the hole's run, counter-clockwise from the exit to the entry: the hole is left of its edges
            var back = _crossings[_alongHole[(entry.HoleRank + m - 1) % m]];
            if (!Same(back.Point, exit.Point)) return false;
            _inner.Clear();
            _inner.Add(exit.Point);
            int count = (entry.Edge - exit.Edge + n) % n;
            if (count == 0 && entry.OnHole < exit.OnHole) count = n;
            for (int i = 1; i <= count; i++) _inner.Add(_hole[(exit.Edge + i) % n]);
            _inner.Add(entry.Point);
            if (!Strip()) return false;
        }
        return true;
    }

    /// <summary>
    /// Triangulates the piece between the tile's run (<see cref="_outer"/>) and the hole's (<see cref="_inner"/>),
    /// both from the exit to the entry: a hole edge is taken with the current tile point while that point lies
    /// outside it, else the next tile point is taken. Every triangle is checked to face up and to stay clear of the hole.
    /// </summary>
    private bool Strip()
    {
        int a = _outer.Count - 1, b = _inner.Count - 1;
        int p = 0, q = 0;
        while (p < a || q < b)
        {
            var o = _outer[p];
            var j = _inner[q];
            bool takeHole = q < b && (p == a || Area2(j, _inner[q + 1], o) < 0);
            if (takeHole)
            {
                if (!Emit(o, _inner[q + 1], j)) return false;
                q++;
                continue;
            }
            if (p == a) return false;
            var next = _outer[p + 1];
            // the triangle o, next, j touches the hole at j only if both tile points lie outside an edge at j
            bool clear = (q > 0 && Area2(_inner[q - 1], j, o) <= 0 && Area2(_inner[q - 1], j, next) <= 0)
                         || (q < b && Area2(j, _inner[q + 1], o) <= 0 && Area2(j, _inner[q + 1], next) <= 0)
                         || Same(o, j) || Same(next, j);
            if (!clear || !Emit(o, next, j)) return false;
            p++;
        }
        return true;
    }

    private static bool Same(PointD a, PointD b) => a.x == b.x && a.y == b.y;

    private record struct Crossing(PointD Point, double Along, double OnHole, int Edge, bool Enters)
    {
        public int HoleRank;
    }
}
