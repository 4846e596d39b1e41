using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;
using HoleTown.Engine.Physics;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Physics.Ground;

/// <summary>
/// The triangles of a mesh filled by a tiled outline (<see cref="MeshTiles"/>): each tile's triangles live in a
/// <see cref="TrianglePool"/> of their own, rewritten in place as a group when the tile's stamp changes.
/// </summary>
internal sealed class TiledTriangles(MeshCollider owner) : TriangleStore(owner)
{
    private bool _live;   // holds the tiles of one layout; false once forgotten, until the next swap starts them
    private int _tileLayout;
    private ShapeFrame _tileFrame;
    private int[] _tileStamps = Array.Empty<int>();
    private TrianglePool?[] _pools = Array.Empty<TrianglePool?>();
    private int _tileTriangles;
    private MeshTiles? _seenTiles;
    private int _seenFills;
    private bool _boxesToFit;
    private readonly List<JTriangle> _added = new();
    private readonly List<RigidBodyShape> _removed = new(), _created = new();
    private readonly List<int> _changedTiles = new();
    private readonly List<RigidBodyShape> _rewritten = new();
    private readonly List<TrianglePool> _writtenPools = new();
    private readonly EdgeTable _edges = new();
    private readonly HashSet<ulong> _rewrittenIds = new();
    private readonly List<Jitter2.Collision.IDynamicTreeProxy> _near = new();
    private readonly HashSet<Arbiter> _stale = new();

    public override int Count => _tileTriangles;

    public override bool Keeps(MeshTiles? tiles, in ShapeFrame frame) =>
        _live && tiles is not null && tiles.Layout == _tileLayout && tiles.TileCount == _tileStamps.Length && SameFrame(frame, _tileFrame);

    /// <summary>
    /// Rewrites the shapes of the tiles whose stamp changed. Their contacts go first (counted down, and taken out
    /// of the solver, which wakes what rested on them); a tile that needs more shapes than it has gets a new pool.
    /// </summary>
    public override bool Swap(Mesh? mesh, MeshTiles? tiles, in ShapeFrame frame, PhysicsBody? body, PhysicsSystem? system)
    {
        // the collider asks this store only for a mesh with current tiles
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(tiles);
        _added.Clear();
        _removed.Clear();
        _created.Clear();
        _changedTiles.Clear();
        bool sameLayout = _live;
        if (!sameLayout) StartTiles(tiles, frame);
        int removed = 0, added = 0;
        // PERF: the fill after the one swapped last lists its changed tiles; anything else compares every tile's stamp
        bool listed = sameLayout && tiles.ChangesKnown && ReferenceEquals(tiles, _seenTiles) && tiles.Fills == _seenFills + 1;
        _seenTiles = tiles;
        _seenFills = tiles.Fills;
        if (listed)
        {
            foreach (int k in tiles.ChangedTiles) NoteChange(tiles, k, ref removed);
        }
        else
        {
            for (int k = 0; k < tiles.TileCount; k++) NoteChange(tiles, k, ref removed);
        }
        if (body is not null) DropContacts(body, system!);
        _rewritten.Clear();

        bool plain = IsPlain(frame);
        foreach (int k in _changedTiles)
        {
            _added.Clear();
            Collect(mesh, frame, plain, tiles.First(k) * 3, tiles.Count(k) * 3);
            added += _added.Count;
            var pool = _pools[k];
            _tileTriangles -= pool?.Live ?? 0;
            var triangles = CollectionsMarshal.AsSpan(_added);
            if (pool is null || pool.Capacity < triangles.Length || !pool.Reaches(triangles))
            {
                if (pool is null && triangles.Length == 0) continue;
                if (pool is not null) _removed.AddRange(pool.Shapes);
                // a tile that grows gets some room, so that a hole wandering over it does not make pools again and again
                int capacity = pool is null ? triangles.Length : Math.Max(triangles.Length, pool.Capacity + pool.Capacity / 2);
                pool = _pools[k] = new TrianglePool(Owner, capacity, TrianglePool.ReachOf(tiles.Rect(k), frame, triangles));
                _created.AddRange(pool.Shapes);
            }
            pool.Write(triangles, _edges);
            _tileTriangles += pool.Live;
            _writtenPools.Add(pool);
        }
        _changedTiles.Clear();
        _added.Clear();
        LastAdded = added;
        LastRemoved = removed;
        bool shapesChanged = !sameLayout || _removed.Count > 0 || _created.Count > 0;
        if (body is not null)
        {
            if (_removed.Count > 0) body.J.RemoveShapes(_removed, MassInertiaUpdateMode.Preserve);   // their contacts went above
            if (_created.Count > 0) body.J.AddShapes(_created, MassInertiaUpdateMode.Preserve);
            foreach (var p in _writtenPools) p.FitBoxes();
        }
        _writtenPools.Clear();
        _removed.Clear();
        _created.Clear();
        return shapesChanged;
    }

    public override void AddShapes(List<RigidBodyShape> into)
    {
        for (int k = 0; k < _tileStamps.Length; k++)
            if (_pools[k] is { } pool) into.AddRange(pool.Shapes);
    }

    public override IEnumerable<OwnedTriangleShape> LiveShapes()
    {
        for (int k = 0; k < _tileStamps.Length; k++)
            if (_pools[k] is { } pool)
                for (int i = 0; i < pool.Live; i++) yield return pool.Shapes[i];
    }

    public override void Forget()
    {
        Array.Clear(_pools);
        _tileStamps = Array.Empty<int>();
        _tileTriangles = 0;
        _live = false;
    }

    public override void Joined() => _boxesToFit = true;

    /// <summary>
    /// Keeps the box the pair search compares each shape with its triangle's own. Joining a body, and every step
    /// of an awake body, give each shape the tile's box (which the tree keeps as its box there, so that corners may
    /// later move anywhere on the tile); left so, every body on a tile would be tested against every shape of it,
    /// parked ones too. Asked before every step: once the body holds the shapes and sleeps, they are fitted again.
    /// </summary>
    public override void BeforeStep(PhysicsBody? body)
    {
        if (!_live || body is null) return;
        if (body.J.IsActive)
        {
            _boxesToFit = true;
            return;
        }
        if (!_boxesToFit) return;
        for (int k = 0; k < _tileStamps.Length; k++)
        {
            if (_pools[k] is not { } pool) continue;
            if (pool.Shapes[0].RigidBody is null) return;   // not on the body yet: the next step
            pool.FitBoxes(all: true);
        }
        _boxesToFit = false;
    }

    /// <summary>Adds the triangles of one tile (from index <paramref name="start"/> of the mesh's list) to <see cref="_added"/>.</summary>
    private void Collect(Mesh mesh, in ShapeFrame frame, bool plain, int start, int length)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        int end = Math.Min(triangles.Length, start + length);
        for (int i = start; i + 2 < end; i += 3)
            if (Corners(vertices, triangles, i, frame, plain, out var a, out var b, out var c))
                _added.Add(new JTriangle(a.ToJ(), b.ToJ(), c.ToJ()));
    }

    /// <summary>Notes a tile whose stamp moved on, and its live shapes for their contacts to go.</summary>
    private void NoteChange(MeshTiles tiles, int k, ref int removed)
    {
        int stamp = tiles.Stamp(k);
        if (_tileStamps[k] == stamp) return;
        _tileStamps[k] = stamp;
        _changedTiles.Add(k);
        if (_pools[k] is not { } pool) return;
        removed += pool.Live;
        for (int i = 0; i < pool.Live; i++) _rewritten.Add(pool.Shapes[i]);
    }

    /// <summary>
    /// Counts down the contacts of the shapes in <see cref="_rewritten"/> and takes them out of the solver (which wakes
    /// the bodies on them). Only bodies near those shapes can touch them, so only their contacts are looked at.
    /// </summary>
    private void DropContacts(PhysicsBody body, PhysicsSystem system)
    {
        if (_rewritten.Count == 0) return;
        var j = body.J;
        _rewrittenIds.Clear();
        var box = _rewritten[0].WorldBoundingBox;
        foreach (var s in _rewritten)
        {
            _rewrittenIds.Add(s.ShapeId);
            box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
        }
        _near.Clear();
        j.World.DynamicTree.Query(_near, in box);
        foreach (var proxy in _near)
        {
            if (proxy is not RigidBodyShape { RigidBody: { } other } || ReferenceEquals(other, j)) continue;
            foreach (var arb in other.Contacts)
            {
                var key = arb.Handle.Data.Key;
                if (_rewrittenIds.Contains(key.Key1) || _rewrittenIds.Contains(key.Key2)) _stale.Add(arb);
            }
        }
        system.Contacts.ForgetArbiters(_stale);
        foreach (var arb in _stale) j.World.Remove(arb);
        _stale.Clear();
        _near.Clear();
        _rewritten.Clear();
    }

    private void StartTiles(MeshTiles tiles, in ShapeFrame frame)
    {
        _live = true;
        _tileLayout = tiles.Layout;
        _tileFrame = frame;
        int n = tiles.TileCount;
        _tileStamps = new int[n];
        Array.Fill(_tileStamps, int.MinValue);
        if (_pools.Length < n) _pools = new TrianglePool?[n];
        _tileTriangles = 0;
    }

    private static bool SameFrame(in ShapeFrame a, in ShapeFrame b) =>
        a.Translation == b.Translation && a.Rotation == b.Rotation && a.Scale == b.Scale;
}
