namespace HoleTown.Game;

/// <summary>The effects of the three gem items.</summary>
[Serializable]
public class SpecialItemEffets
{
    public float TimeAddTime;

    /// <summary>Speed factor per active speed-up item.</summary>
    public float SpeedUp;

    public float SpeedUpTime;
    public float SizeUpTime;
    public int SizeUpAddLevels;
    public GameObject? effectHoleSizeUp;
    public GameObject? effectSpeedUp;
    public GameObject? effectTimeAdd;
}
