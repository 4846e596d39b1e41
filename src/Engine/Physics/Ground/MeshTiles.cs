using System.Numerics;

namespace HoleTown.Engine;

/// <summary>
/// The tiles of a mesh made from a tiled outline: tile k holds the triangles <c>First[k]</c> to
/// <c>First[k] + Count[k] − 1</c> (counted in triangles), and <c>Stamp[k]</c> changes whenever that tile's triangles
/// do. <c>Layout</c> changes with the grid, so stamps are only compared within one layout. Valid while the mesh's
/// version is <c>Version</c> (any other change to the mesh leaves it behind).
/// </summary>
internal sealed class MeshTiles
{
    public int Version;
    public int Layout;
    public int TileCount;
    public int[] First = Array.Empty<int>();
    public int[] Count = Array.Empty<int>();
    public int[] Stamp = Array.Empty<int>();

    /// <summary>Each tile's rectangle in the mesh's x–z plane: min x, min z, max x, max z.</summary>
    public Vector4[] Rect = Array.Empty<Vector4>();

    public void Resize(int tiles)
    {
        TileCount = tiles;
        if (First.Length >= tiles) return;
        First = new int[tiles];
        Count = new int[tiles];
        Stamp = new int[tiles];
        Rect = new Vector4[tiles];
    }
}
