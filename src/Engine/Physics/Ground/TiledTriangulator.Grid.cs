/*
 * Lays the grid over the outer path's bounds and works out, once per layout, what each tile holds
 * while no hole cuts it. On each build with an outer path, PrepareGrid runs before the holes are
 * prepared, because hole corners are moved relative to the grid lines it leaves in _xs and _ys. It
 * returns early while the mapped outline and tile size stay the same; otherwise MakeTile clips the
 * outline to each rectangle and SetTiles installs the result with its running corner counts. Each
 * Tile also carries its cut state from build to build, which lets Update skip tiles whose holes
 * did not move.
 */
using System.Numerics;
using Clipper2Lib;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Physics.Ground;

// The grid a ground is cut on: its lines, its tiles and what each tile holds when no hole cuts it.
internal sealed partial class TiledTriangulator
{
    private void PrepareGrid(Vector2[] outer, in PointMap map, float tileSize)
    {
        bool same = _outer.Count == outer.Length && _cachedTileSize.Equals(tileSize);
        for (int i = 0; same && i < outer.Length; i++)
        {
            var p = map.Apply(outer[i]);
            same = _outer[i].x == p.X && _outer[i].y == p.Y;
        }
        if (same) return;

        // Build compares Layout before and after this call, and on a change lists all tiles as
        // changed.
        Layout++;
        _cachedTileSize = tileSize;
        _outer.Clear();
        foreach (var p in outer)
        {
            var q = map.Apply(p);
            _outer.Add(new PointD(q.X, q.Y));
        }
        _outerPaths.Clear();
        _outerPaths.Add(_outer);
        var region = Clipper.Union(_outerPaths, FillRule.NonZero);   // any winding, even a crossed outline
        var b = Clipper.GetBounds(region);
        double width = b.right - b.left, height = b.bottom - b.top;
        // Written as negations so that NaN bounds end here too. With no lines, OffLines leaves
        // hole corners alone, and zero columns give no candidates.
        if (!(width > 0) || !(height > 0))
        {
            SetTiles(Array.Empty<Tile>(), 0);
            _xs = _ys = Array.Empty<double>();
            return;
        }
        int nx = 1, ny = 1;
        if (tileSize > 0f)
        {
            double size = tileSize;
            // Too many tiles make the size grow: 1000 by 1000 at size 1 gives 15.625 * 1.01, about
            // 15.78, hence 64 by 64 tiles.
            if (Math.Ceiling(width / size) * Math.Ceiling(height / size) > MaxTiles) size = Math.Sqrt(width * height / MaxTiles) * 1.01;
            // The small subtraction keeps rounding noise from adding a column: a ratio of
            // 3.0000000001 gives 3, not 4.
            nx = Math.Max(1, (int)Math.Ceiling(width / size - 1e-9));
            ny = Math.Max(1, (int)Math.Ceiling(height / size - 1e-9));
        }
        var xs = GridLines(b.left, b.right, nx);
        var ys = GridLines(b.top, b.bottom, ny);
        var tiles = new List<Tile>(nx * ny);
        // Row by row, since ListCandidates finds a tile at j * _columns + i.
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
                tiles.Add(MakeTile(new RectD(xs[i], ys[j], xs[i + 1], ys[j + 1]), region));
        SetTiles(tiles.ToArray(), nx);
        _xs = xs;
        _ys = ys;
    }

    /// <summary>Takes a new grid: no tile is cut, and each one's own corner count, start and rectangle are noted.</summary>
    private void SetTiles(Tile[] tiles, int columns)
    {
        _tiles = tiles;
        _columns = columns;
        // These indices belong to the old grid; ListCandidates would use them on the new _seen
        // array.
        _cutTiles.Clear();
        int n = tiles.Length;
        _baseCorners = new int[n];
        _baseFirst = new int[n];
        _rects = new Vector4[n];
        _seen = new int[n];
        _seenMark = 0;
        int at = 0;
        for (int k = 0; k < n; k++)
        {
            var t = tiles[k];
            // Counts of 6, 0 and 9 give starts 0, 6 and 6, and a total of 15, from which Build
            // adjusts for cut tiles.
            _baseFirst[k] = at;
            _baseCorners[k] = t.Triangles.Length;
            at += t.Triangles.Length;
            var r = t.Rect;
            _rects[k] = new Vector4((float)r.left, (float)r.top, (float)r.right, (float)r.bottom);
        }
        _baseTotal = at;
    }

    private Tile MakeTile(RectD rect, PathsD outer)
    {
        double tileArea = (rect.right - rect.left) * (rect.bottom - rect.top);
        var clipped = Clipper.Intersect(new PathsD { rect.AsPath() }, outer, FillRule.NonZero, Precision);
        double area = Clipper.Area(clipped);
        // A tile whose rounded lines coincide has zero area and lands here too, as the comparison
        // includes equality.
        if (area <= 1e-9 * tileArea) return new Tile(rect, TileKind.Empty, new PathsD(), 0, Array.Empty<Vector2>(), ++_stamps);
        if (Math.Abs(area - tileArea) <= 1e-9 * tileArea)
        {
            float x0 = (float)rect.left, y0 = (float)rect.top, x1 = (float)rect.right, y1 = (float)rect.bottom;
            // Both run counter-clockwise, as top is the smaller y.
            var two = new[]
            {
                new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1),
                new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(x0, y1),
            };
            var square = new PathD { new(rect.left, rect.top), new(rect.right, rect.top), new(rect.right, rect.bottom), new(rect.left, rect.bottom) };
            return new Tile(rect, TileKind.Full, new PathsD { square }, tileArea, two, ++_stamps);
        }
        var cached = new List<Vector2>();
        // On failure nothing was added, so the tile stays without triangles.
        if (!Triangulate(clipped, cached, area)) Warn("the triangles of a tile do not cover its region");
        return new Tile(rect, TileKind.Partial, clipped, area, cached.ToArray(), ++_stamps);
    }

    private static double[] GridLines(double from, double to, int count)
    {
        var lines = new double[count + 1];
        // Neighbours share each rounded line, so their edges meet: 0 to 10 in three gives 0,
        // 3.3333, 6.6667, 10.
        for (int i = 0; i <= count; i++) lines[i] = Math.Round(from + (to - from) * i / count, Precision);
        lines[0] = Math.Round(from, Precision);
        lines[count] = Math.Round(to, Precision);
        return lines;
    }

    private enum TileKind { Empty, Full, Partial }

    /// <summary>A tile of the grid: its own region and triangles, and what the holes left of it on the last build.</summary>
    private sealed class Tile(RectD rect, TileKind kind, PathsD region, double area, Vector2[] triangles, int stamp)
    {
        public readonly RectD Rect = rect;
        public readonly TileKind Kind = kind;
        public readonly PathsD Region = region;
        public readonly double Area = area;
        public readonly Vector2[] Triangles = triangles;

        /// <summary>The holes cut it on the last build; <see cref="Cut"/> holds what they left.</summary>
        public bool IsCut;
        /// <summary>
        /// Empty while IsCut is set means that nothing is left of the tile.
        /// </summary>
        public readonly List<Vector2> Cut = new();
        public int Stamp = stamp;

        private readonly List<PointD> _input = new();
        /// <summary>
        /// Points per hole, as _input holds them end to end; without it, holes of 3 and 4 points
        /// could pass for 4 and 3.
        /// </summary>
        private readonly List<int> _inputCounts = new();

        public void Restore(int stamp)
        {
            IsCut = false;
            Cut.Clear();
            _input.Clear();
            _inputCounts.Clear();
            // A new stamp, not the earlier one, because the triangles differ from those of the
            // last build.
            Stamp = stamp;
        }

        /// <summary>True when these holes are the ones the tile was last cut by, point for point.</summary>
        public bool SameInput(PathsD holes)
        {
            if (holes.Count != _inputCounts.Count) return false;
            int at = 0;
            for (int k = 0; k < holes.Count; k++)
            {
                var h = holes[k];
                if (h.Count != _inputCounts[k]) return false;
                for (int i = 0; i < h.Count; i++, at++)
                    if (h[i].x != _input[at].x || h[i].y != _input[at].y) return false;
            }
            return true;
        }

        /// <summary>
        /// Copies the points, because the pooled hole paths are refilled on each build.
        /// </summary>
        public void Remember(PathsD holes)
        {
            _input.Clear();
            _inputCounts.Clear();
            foreach (var h in holes)
            {
                _inputCounts.Add(h.Count);
                _input.AddRange(h);
            }
        }
    }
}
