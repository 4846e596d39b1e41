using System.Numerics;
using System.Runtime.InteropServices;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Physics.Ground;

/// <summary>
/// The tiles of a mesh made from a tiled outline: tile k holds the triangles <see cref="First"/>(k) to
/// <see cref="First"/>(k) + <see cref="Count"/>(k) − 1, and <see cref="Stamp"/>(k) changes whenever that tile's
/// triangles do. <c>Layout</c> changes with the grid, so stamps are only compared within one layout. Valid while the
/// mesh's version is <c>Version</c> (any other change to the mesh leaves it behind).
/// </summary>
/// <remarks>
/// Only the cut tiles differ from the grid's own: a tile's place is its place on the uncut grid moved by what the
/// cut tiles before it gained or lost, so a fill costs what the cut tiles cost, not the whole grid.
/// </remarks>
internal sealed class MeshTiles
{
    public int Version;
    public int Layout;
    public int TileCount;

    /// <summary>Counts the fills; <see cref="ChangedTiles"/> lists what the last one changed, when <see cref="ChangesKnown"/>.</summary>
    public int Fills;

    /// <summary>False when the last fill could not tell its changes from the one before (a new grid, or builds in between).</summary>
    public bool ChangesKnown;

    private TiledTriangulator? _source;
    private int _build;
    private int[] _baseFirst = Array.Empty<int>(), _baseCorners = Array.Empty<int>();   // corners, the triangulator's for the layout
    private Vector4[] _rects = Array.Empty<Vector4>();
    private int[] _stamps = Array.Empty<int>();
    private readonly List<int> _changed = new();
    private readonly List<int> _cut = new();
    private readonly List<int> _cutCorners = new();
    private readonly List<int> _shiftBefore = new();   // corners gained before cut tile i (one more entry: all of them)

    /// <summary>The tiles whose stamp the last fill changed, in order.</summary>
    public ReadOnlySpan<int> ChangedTiles => CollectionsMarshal.AsSpan(_changed);

    /// <summary>The tile's first triangle.</summary>
    public int First(int tile)
    {
        int i = _cut.BinarySearch(tile);
        return (_baseFirst[tile] + _shiftBefore[i >= 0 ? i : ~i]) / 3;
    }

    /// <summary>The tile's triangle count.</summary>
    public int Count(int tile)
    {
        int i = _cut.BinarySearch(tile);
        return (i >= 0 ? _cutCorners[i] : _baseCorners[tile]) / 3;
    }

    public int Stamp(int tile) => _stamps[tile];

    /// <summary>The tile's rectangle in the mesh's x–z plane: min x, min z, max x, max z.</summary>
    public Vector4 Rect(int tile) => _rects[tile];

    /// <summary>Takes the triangulator's last build: only its changed tiles, when it is the build after the one taken last.</summary>
    public void Take(TiledTriangulator from)
    {
        Fills++;
        _changed.Clear();
        ChangesKnown = ReferenceEquals(_source, from) && Layout == from.Layout && _build == from.Builds - 1 && TileCount == from.TileCount;
        if (ChangesKnown)
        {
            foreach (int k in from.ChangedTiles)
            {
                _stamps[k] = from.TileStamp(k);
                _changed.Add(k);
            }
        }
        else
        {
            _source = from;
            Layout = from.Layout;
            TileCount = from.TileCount;
            _baseFirst = from.BaseFirst;
            _baseCorners = from.BaseCorners;
            _rects = from.Rects;
            if (_stamps.Length != TileCount) _stamps = new int[TileCount];
            for (int k = 0; k < TileCount; k++) _stamps[k] = from.TileStamp(k);
        }
        _build = from.Builds;
        _cut.Clear();
        _cutCorners.Clear();
        _shiftBefore.Clear();
        int shift = 0;
        foreach (int k in from.CutTiles)
        {
            int corners = from.TileCorners(k);
            _cut.Add(k);
            _cutCorners.Add(corners);
            _shiftBefore.Add(shift);
            shift += corners - _baseCorners[k];
        }
        _shiftBefore.Add(shift);
    }
}
