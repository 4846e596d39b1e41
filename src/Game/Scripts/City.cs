namespace HoleTown.Game;

/// <summary>
/// The town's progress. A loaded file decides how long the two arrays are; an index at or beyond an array's end
/// reads as not built, and marking it lengthens the array (a fresh save starts with one entry each, which would
/// otherwise leave no room for a second building or object).
/// </summary>
public class City
{
    /// <summary>One flag per stage level whose town building stands.</summary>
    public bool[] LevelBuilds = new bool[SaveData.CITY_MAX_LEVEL];

    /// <summary>One flag per bought town object.</summary>
    public bool[] ObjBuilds = new bool[SaveData.MAX_CITYOBJ];

    public int coin;
    public int level;
    public int people;

    public bool IsLevelBuilt(int level) => IsSet(LevelBuilds, level);

    public bool IsObjBuilt(int objID) => IsSet(ObjBuilds, objID);

    /// <summary>Marks the level building built; false for a negative level.</summary>
    public bool MarkLevelBuilt(int level) => Mark(ref LevelBuilds, level);

    /// <summary>Marks the town object bought; false for a negative number.</summary>
    public bool MarkObjBuilt(int objID) => Mark(ref ObjBuilds, objID);

    private static bool IsSet(bool[]? table, int index) => table is not null && index >= 0 && index < table.Length && table[index];

    private static bool Mark(ref bool[] table, int index)
    {
        if (index < 0) return false;
        table ??= [];
        // the entries that are there keep their values; the new ones in between read as not built
        if (index >= table.Length) Array.Resize(ref table, index + 1);
        table[index] = true;
        return true;
    }
}
