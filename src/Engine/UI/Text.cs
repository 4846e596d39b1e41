namespace HoleTown.Engine;

/// <summary>A text label of the user interface.</summary>
public sealed class Text : Behaviour
{
    public string text = "";
    public int fontSize = 40;
    public Color color = Color.black;
}
