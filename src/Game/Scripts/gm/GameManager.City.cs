namespace HoleTown.Game;

/// <summary>The town services of the manager: the purchase at a shop frame and the coin rate of a town level.</summary>
public partial class GameManager
{
    /// <summary>
    /// Buys the object offered in the shop pop-up: refused while an earlier purchase still waits to be shown, or
    /// when the town coins do not cover the price; an object already bought, or a negative number, is refused
    /// with an error line. A purchase pays, adds the inhabitants, marks the object in the save and writes it.
    /// </summary>
    public bool BuyCityObj()
    {
        var city = work.city;
        var offer = city.shopPopup;
        if (city.buyObjID != -1) return false;
        if (city.coin < offer.useCoin) return false;
        int id = offer.objID;
        var saved = _save._city;
        if (id < 0 || saved.IsObjBuilt(id))
        {
            Debug.LogError("Can't buy! id: " + id);
            return false;
        }
        city.coin -= offer.useCoin;
        city.buyObjID = city.unlockObjID = id;
        city.people = Counter.Add(city.people, offer.addPeople);
        // The save already holds what the counters are still counting up (a build bonus, collected coins),
        // so the purchase changes the saved values by the same amounts instead of copying the counters.
        saved.coin -= offer.useCoin;
        saved.people = Counter.Add(saved.people, offer.addPeople);
        saved.MarkObjBuilt(id);
        _save.Save();
        return true;
    }

    /// <summary>Coins per production step for every 100 of sales value at this town level; a level outside the table takes its nearest row.</summary>
    public float CityCoinRate(int level)
    {
        var rows = _Data.cityLevels;
        if (rows.Count == 0) return 0f;
        if (level < 0 || level >= rows.Count)
        {
            int row = level < 0 ? 0 : rows.Count - 1;
            Debug.LogError("town level " + level + " has no row in cityLevels; row " + row + " is used");
            level = row;
        }
        return rows[level].coinRate;
    }
}
