namespace HoleTown.Game;

/// <summary>The town's progress. A loaded file decides how long the two arrays are.</summary>
public class City
{
    /// <summary>One flag per stage level whose town building stands.</summary>
    public bool[] LevelBuilds = new bool[SaveData.CITY_MAX_LEVEL];

    /// <summary>One flag per bought town object.</summary>
    public bool[] ObjBuilds = new bool[SaveData.MAX_CITYOBJ];

    public int coin;
    public int level;
    public int people;
}
