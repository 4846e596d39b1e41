/*
 * Holds one plain integer and does nothing with it itself.
 */
namespace HoleTown.Game;

/// <summary>Debug counters.</summary>
public class DebugW
{
    public int itemCountA;
}
