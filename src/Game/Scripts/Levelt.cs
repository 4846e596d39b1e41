namespace HoleTown.Game;

/// <summary>The purchases of the current stage level: the three upgrade levels and the coins held.</summary>
public class Levelt
{
    /// <summary>The coins a stage level starts with: a new player's first, and the next one's after a clear.</summary>
    public const int StartCoin = 50;

    public int holeLevel;
    public int timeLevel;
    public int coinLevel;
    public int coin;
}
