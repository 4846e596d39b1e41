namespace HoleTown.Game;

/// <summary>One shelf group of the result: the slots of one item key.</summary>
public class ArragmentItem
{
    public List<Transform> transList = new();
    public int max;
    public float funit;
    public float ftotal;
    public int dispLast;
}
