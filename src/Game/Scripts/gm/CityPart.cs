using System.Numerics;

namespace HoleTown.Game;

/// <summary>The state of the town.</summary>
public class CityPart
{
    public int coin;
    public int people;
    public int level;
    public bool build;
    public CityShopPopup shopPopup = new();
    public CityNextPopup nextPopup = new();
    public float salesRate;
    public Vector3 transCoinPos;
    public bool transCoinEnable;
    public int levelPlayCount;
    public int maxCoinTimes;

    /// <summary>Town object bought and waiting to be shown; -1 when none.</summary>
    public int buyObjID;

    /// <summary>Town object whose lock cover is to be removed; 0 or less when none.</summary>
    public int unlockObjID;
}
