namespace HoleTown.Game;

/// <summary>The next-stage pop-up of the town.</summary>
public class CityNextPopup
{
    public bool disp;
    public string name = "";
}
