namespace HoleTown.Game;

/// <summary>One coin upgrade level: its price and the extra coins per swallowed object.</summary>
[Serializable]
public class CoinLevel
{
    public int coin;
    public int add;
}
