namespace HoleTown.Game;

/// <summary>The shop pop-up of the town: the offer of the shop frame the walker stands in.</summary>
public class CityShopPopup
{
    public string name = "";
    public bool display;
    public bool update;
    public int useCoin;
    public int addPeople;
    public int objID;
}
