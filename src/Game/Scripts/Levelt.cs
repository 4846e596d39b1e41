namespace HoleTown.Game;

/// <summary>The purchases of the current stage level: the three upgrade levels and the coins held.</summary>
public class Levelt
{
    public int holeLevel;
    public int timeLevel;
    public int coinLevel;
    public int coin;
}
