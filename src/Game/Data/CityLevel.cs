namespace HoleTown.Game;

/// <summary>One town level.</summary>
[Serializable]
public class CityLevel
{
    public int people;

    /// <summary>Coins produced per production step for every 100 of a building's sales value.</summary>
    public float coinRate;
}
