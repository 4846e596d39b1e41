namespace HoleTown.Game;

/// <summary>Gems and the gem items held.</summary>
public class Item
{
    public int gem;
    public int speed;
    public int size;
    public int time;
}
