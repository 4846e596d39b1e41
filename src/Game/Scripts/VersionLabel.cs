namespace HoleTown.Game;

/// <summary>Shows the game's version in the label on the same object, so that a screenshot says which build it came from.</summary>
public class VersionLabel : Script
{
    protected override void Awake()
    {
        if (GetComponent<Text>() is { } label) label.text = Application.version;
    }
}
