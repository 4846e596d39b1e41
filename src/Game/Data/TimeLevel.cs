namespace HoleTown.Game;

/// <summary>One time upgrade level: its price and the time limit of a play.</summary>
[Serializable]
public class TimeLevel
{
    public int coin;

    /// <summary>Seconds a play lasts.</summary>
    public float time;
}
