namespace HoleTown.Game;

/// <summary>One hole size level: growth needed for the next, upgrade price, scale and speed.</summary>
[Serializable]
public class HoleLevel
{
    /// <summary>Swallowed objects needed to grow to the next level; the divisor of the growth gauge.</summary>
    public int exp;

    /// <summary>Price of the size upgrade bought while this is the bought level.</summary>
    public int coin;

    public float scale;
    public float speed;
}
