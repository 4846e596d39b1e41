using System.Numerics;
using System.Runtime.InteropServices;
using Clipper2Lib;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Physics.Ground;

/// <summary>
/// Triangulates the region inside an outer path and outside any number of hole paths, tile by tile on a fixed
/// grid over the outer path's bounds. A tile that no hole touches gives the same triangles every time, bit for
/// bit (two for a tile wholly inside the outer path), so that a mesh collider built from the result keeps the
/// shapes, contacts and sleep of everything away from the holes. Only tiles under a hole are cut again on each
/// build: a whole tile minus one convex hole by <see cref="ConvexHoleCut"/>, anything else by Clipper.
/// Triangles come out counter-clockwise in (x, y). A build looks only at the tiles under the holes' boxes and
/// the ones cut on the last build, so its cost follows the holes, not the size of the grid; it lists the tiles
/// whose triangles changed (<see cref="ChangedTiles"/>) and the ones cut (<see cref="CutTiles"/>).
/// </summary>
internal sealed partial class TiledTriangulator
{
    private const int Precision = 4;        // Clipper rounds to 1e-4; the grid lines are rounded the same way
    private const int MaxTiles = 4096;
    private const double LineClearance = 3e-4;   // hole corners are kept this far off the grid lines (see KeepOffGridLines)

    private readonly PathD _outer = new();
    private float _cachedTileSize = float.NaN;
    private Tile[] _tiles = Array.Empty<Tile>();
    private double[] _xs = Array.Empty<double>(), _ys = Array.Empty<double>();
    private int _columns;

    // per layout: each tile's own corner count, where it starts when no tile is cut, and its rectangle
    private int[] _baseCorners = Array.Empty<int>(), _baseFirst = Array.Empty<int>();
    private Vector4[] _rects = Array.Empty<Vector4>();
    private int _baseTotal;

    private readonly List<int> _cutTiles = new(), _changedTiles = new(), _candidates = new();
    private int[] _seen = Array.Empty<int>();
    private int _seenMark;
    private readonly List<PathD> _holePool = new();
    private readonly List<RectD> _holeBounds = new();
    private int _holeCount;
    private readonly PathsD _touching = new();
    private readonly PathsD _outerPaths = new();
    private readonly PathsD _region = new();
    private readonly ClipperD _clipper = new(Precision);   // PERF: one clipper whose pools outlive a build
    private readonly ConvexHoleCut _convexCut = new();
    private readonly List<Vector2> _ownCut = new();
    private int _stamps;
    private bool _warned;

    /// <summary>Tiles on the last build that needed Clipper (the ones under a hole); for tests and benchmarks.</summary>
    public int TilesCut { get; private set; }

    /// <summary>Tiles on the last build that were handed to Clipper (not cut by <see cref="ConvexHoleCut"/>); for tests and benchmarks.</summary>
    public int TilesClipped { get; private set; }

    /// <summary>Cut every tile with Clipper (to compare the two ways in tests).</summary>
    internal bool ClipperOnly { get; set; }

    /// <summary>Tiles of the grid, empty ones included; <see cref="TileTriangles"/> gives each one's result.</summary>
    public int TileCount => _tiles.Length;

    /// <summary>Changes whenever the grid is laid out anew (a new outline or tile size).</summary>
    public int Layout { get; private set; }

    /// <summary>Corners of all tiles' triangles on the last build (three per triangle).</summary>
    public int CornerCount { get; private set; }

    /// <summary>Counts the builds: the lists below tell what one build changed from the one before.</summary>
    public int Builds { get; private set; }

    /// <summary>The tiles cut on the last build, in order.</summary>
    public ReadOnlySpan<int> CutTiles => CollectionsMarshal.AsSpan(_cutTiles);

    /// <summary>The tiles whose triangles (and stamp) changed on the last build, in order; with a new layout, all of them did.</summary>
    public ReadOnlySpan<int> ChangedTiles => CollectionsMarshal.AsSpan(_changedTiles);

    /// <summary>Each tile's corner count when no hole cuts it (fixed for a layout).</summary>
    public int[] BaseCorners => _baseCorners;

    /// <summary>Where each tile's corners start when no tile is cut: the sum of the base counts before it (fixed for a layout).</summary>
    public int[] BaseFirst => _baseFirst;

    /// <summary>Each tile's rectangle: min x, min y, max x, max y (fixed for a layout).</summary>
    public Vector4[] Rects => _rects;

    /// <summary>A tile's corner count on the last build.</summary>
    public int TileCorners(int tile)
    {
        var t = _tiles[tile];
        return t.IsCut ? t.Cut.Count : t.Triangles.Length;
    }

    /// <summary>A tile's triangles on the last build, three corners each.</summary>
    public ReadOnlySpan<Vector2> TileTriangles(int tile)
    {
        var t = _tiles[tile];
        return t.IsCut ? CollectionsMarshal.AsSpan(t.Cut) : t.Triangles;
    }

    /// <summary>Changes whenever the tile's triangles do.</summary>
    public int TileStamp(int tile) => _tiles[tile].Stamp;

    /// <summary>The tile's rectangle: min x, min y, max x, max y.</summary>
    public Vector4 TileRect(int tile) => _rects[tile];

    /// <summary>
    /// Triangulates the region: every tile on a new grid, afterwards the tiles a hole's box reaches and the ones it
    /// reached on the last build. <paramref name="map"/> takes each path point into the plane the result is wanted
    /// in. A tile whose holes are the same as on the last build (point for point) keeps its triangles and stamp.
    /// </summary>
    public void Build(List<Vector2[]> paths, in PointMap map, float tileSize)
    {
        TilesCut = 0;
        TilesClipped = 0;
        CornerCount = 0;
        Builds++;
        _changedTiles.Clear();
        if (paths.Count == 0 || paths[0] is not { Length: >= 3 } outer)
        {
            if (_tiles.Length > 0) Layout++;
            SetTiles(Array.Empty<Tile>(), 0);
            _outer.Clear();
            return;
        }
        int layout = Layout;
        PrepareGrid(outer, map, tileSize);
        PrepareHoles(paths, map);
        if (Layout != layout)
            for (int k = 0; k < _tiles.Length; k++) _changedTiles.Add(k);

        // PERF: only the tiles under a hole's box now or cut on the last build can change; the rest keep their own triangles
        ListCandidates();
        _cutTiles.Clear();
        CornerCount = _baseTotal;
        foreach (int index in _candidates)
        {
            var tile = _tiles[index];
            if (tile.Kind == TileKind.Empty) continue;
            int stamp = tile.Stamp;
            Update(tile);
            CornerCount += TileCorners(index) - _baseCorners[index];
            if (tile.IsCut) _cutTiles.Add(index);
            if (tile.Stamp != stamp && Layout == layout) _changedTiles.Add(index);
        }
        _touching.Clear();
    }

    /// <summary>The tiles cut on the last build and the ones under each hole's box, each once, in order.</summary>
    private void ListCandidates()
    {
        _candidates.Clear();
        if (_seenMark == int.MaxValue)
        {
            Array.Clear(_seen);
            _seenMark = 0;
        }
        int mark = ++_seenMark;
        foreach (int k in _cutTiles)
        {
            _seen[k] = mark;
            _candidates.Add(k);
        }
        int rows = _columns == 0 ? 0 : _tiles.Length / _columns;
        for (int h = 0; h < _holeCount; h++)
        {
            var b = _holeBounds[h];
            // the tiles whose rectangle meets the box, edges included (as Overlap counts them)
            int i0 = Math.Max(0, FirstAtLeast(_xs, b.left) - 1), i1 = Math.Min(_columns - 1, FirstAbove(_xs, b.right) - 1);
            int j0 = Math.Max(0, FirstAtLeast(_ys, b.top) - 1), j1 = Math.Min(rows - 1, FirstAbove(_ys, b.bottom) - 1);
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int k = j * _columns + i;
                    if (_seen[k] == mark) continue;
                    _seen[k] = mark;
                    _candidates.Add(k);
                }
        }
        _candidates.Sort();
    }

    /// <summary>The first line at or past <paramref name="v"/> (the count of lines when none is).</summary>
    private static int FirstAtLeast(double[] lines, double v)
    {
        int lo = 0, hi = lines.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (lines[mid] >= v) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The first line past <paramref name="v"/> (the count of lines when none is).</summary>
    private static int FirstAbove(double[] lines, double v)
    {
        int lo = 0, hi = lines.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (lines[mid] > v) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>Brings one tile in line with the holes that touch it: kept, given back its own triangles, or cut again.</summary>
    private void Update(Tile tile)
    {
        _touching.Clear();
        for (int k = 0; k < _holeCount; k++)
            if (Overlap(_holeBounds[k], tile.Rect)) _touching.Add(_holePool[k]);
        if (_touching.Count == 0 || (tile.IsCut && tile.SameInput(_touching)))
        {
            if (tile.IsCut && _touching.Count == 0) tile.Restore(++_stamps);
            if (tile.IsCut) TilesCut++;
            return;
        }
        Cut(tile);
    }

    /// <summary>Clips one tile against the holes that touch it (in <see cref="_touching"/>) and triangulates what is left.</summary>
    private void Cut(Tile tile)
    {
        if (tile.Kind == TileKind.Full && _touching.Count == 1 && !ClipperOnly)
        {
            _ownCut.Clear();
            var result = _convexCut.Cut(tile.Rect, _touching[0], _ownCut);
            if (result == ConvexHoleCut.Result.Untouched)
            {
                if (tile.IsCut) tile.Restore(++_stamps);   // a hole's box reached the tile, the hole did not
                return;
            }
            if (result == ConvexHoleCut.Result.Cut)
            {
                TilesCut++;
                tile.Remember(_touching);
                tile.Cut.Clear();
                tile.Cut.AddRange(_ownCut);
                tile.IsCut = true;
                tile.Stamp = ++_stamps;
                return;
            }
        }
        TilesClipped++;
        _clipper.Clear();
        _clipper.AddSubject(tile.Region);
        _clipper.AddClip(_touching);
        _region.Clear();
        _clipper.Execute(ClipType.Difference, FillRule.NonZero, _region);
        double area = Clipper.Area(_region);
        if (Math.Abs(area - tile.Area) <= 1e-9 * tile.Area)
        {
            if (tile.IsCut) tile.Restore(++_stamps);   // a hole's box reached the tile, the hole did not
            return;
        }
        TilesCut++;
        tile.Remember(_touching);
        var into = tile.Cut;
        into.Clear();
        tile.IsCut = true;
        tile.Stamp = ++_stamps;
        if (area <= 1e-12) return;
        if (!Triangulate(_region, into, area))
        {
            // rare leftovers of touching outlines: a hair's shift of the holes takes them apart
            into.Clear();
            for (int k = 0; k < _touching.Count; k++) _touching[k] = Shifted(_touching[k], 7e-4, 4e-4);
            var region = Clipper.Difference(tile.Region, _touching, FillRule.NonZero, Precision);
            if (!Triangulate(region, into, Clipper.Area(region))) Warn("the triangles of a tile do not cover its region");
        }
    }

    private void PrepareHoles(List<Vector2[]> paths, in PointMap map)
    {
        _holeCount = 0;
        _holeBounds.Clear();
        for (int k = 1; k < paths.Count; k++)
        {
            var points = paths[k];
            if (points is not { Length: >= 3 }) continue;
            if (_holePool.Count == _holeCount) _holePool.Add(new PathD(points.Length));
            var hole = _holePool[_holeCount];
            hole.Clear();
            foreach (var p in points)
            {
                var q = map.Apply(p);
                hole.Add(new PointD(q.X, q.Y));
            }
            double area = Clipper.Area(hole);
            if (Math.Abs(area) < 1e-12) continue;
            if (area < 0) hole.Reverse();   // every hole the same way round, so that overlapping ones add up under NonZero
            KeepOffGridLines(hole);
            _holeBounds.Add(Clipper.GetBounds(hole));
            _holeCount++;
        }
    }

    /// <summary>Adds the triangles of a region; false when they do not add up to its area (a fault of the triangulation).</summary>
    private bool Triangulate(PathsD region, List<Vector2> into, double area)
    {
        var result = Clipper.Triangulate(region, Precision, out var tris, true);
        if (result == TriangulateResult.noPolygons) return area <= 1e-9;
        if (result != TriangulateResult.success || !Covers(tris, area)) result = Clipper.Triangulate(region, Precision, out tris, false);
        if (result != TriangulateResult.success || !Covers(tris, area)) return false;
        foreach (var t in tris)
        {
            if (t.Count != 3) continue;
            AddFacingUp(into, new Vector2((float)t[0].x, (float)t[0].y), new Vector2((float)t[1].x, (float)t[1].y), new Vector2((float)t[2].x, (float)t[2].y));
        }
        return true;
    }

    /// <summary>
    /// Adds a triangle unless its corners, once rounded to floats, no longer face up: a sliver from a far corner
    /// to two close points nearly in line with it can turn over in the rounding. What it covered is too thin to
    /// stand on, so it is left out.
    /// </summary>
    internal static void AddFacingUp(List<Vector2> into, Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a;
        var v = c - a;
        if (!(u.X * v.Y - u.Y * v.X > 0f) || !((double)u.X * v.Y - (double)u.Y * v.X > 0)) return;
        into.Add(a);
        into.Add(b);
        into.Add(c);
    }

    private static bool Covers(PathsD triangles, double area)
    {
        double sum = 0;
        foreach (var t in triangles) sum += Clipper.Area(t);
        return Math.Abs(sum - area) <= 1e-6 * Math.Max(1.0, area);
    }

    /// <summary>
    /// Moves hole corners that sit on a grid line (within Clipper's rounding) a hair off it. A corner on a tile's
    /// edge pinches the tile's region into pieces that touch at a point, which Clipper's triangulation fills in
    /// wrongly. Every tile sees the same moved corners, so neighbouring tiles still meet.
    /// </summary>
    private void KeepOffGridLines(PathD hole)
    {
        var b = Clipper.GetBounds(hole);
        double cx = (b.left + b.right) / 2, cy = (b.top + b.bottom) / 2;
        for (int i = 0; i < hole.Count; i++)
        {
            var p = hole[i];
            hole[i] = new PointD(OffLines(p.x, _xs, cx), OffLines(p.y, _ys, cy));
        }
    }

    /// <summary>A corner near a line moves away from it on its own side; one right on it moves towards the hole's middle.</summary>
    private static double OffLines(double v, double[] lines, double middle)
    {
        if (lines.Length < 2) return v;
        double step = (lines[^1] - lines[0]) / (lines.Length - 1);
        int k = (int)Math.Round((v - lines[0]) / step);
        if (k < 0 || k >= lines.Length) return v;
        double d = v - lines[k];
        if (Math.Abs(d) >= LineClearance) return v;
        bool up = d > 0 || (d == 0 && middle > v);
        return lines[k] + (up ? LineClearance : -LineClearance);
    }

    private static PathD Shifted(PathD path, double dx, double dy)
    {
        var moved = new PathD(path.Count);
        foreach (var p in path) moved.Add(new PointD(p.x + dx, p.y + dy));
        return moved;
    }

    private void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        Debug.LogWarning($"PolygonCollider2D: {what}; that part is left open");
    }

    private static bool Overlap(RectD a, RectD b) => a.left <= b.right && b.left <= a.right && a.top <= b.bottom && b.top <= a.bottom;
}
