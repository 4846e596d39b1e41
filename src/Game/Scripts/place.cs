// scenes put this marker on objects by its type name, place, so the name stays lower case, which CS8981 would otherwise flag
#pragma warning disable CS8981

namespace HoleTown.Game;

/// <summary>A marker for the people who lay out a scene: whatever carries it is hidden as soon as the scene runs.</summary>
public class place : Script
{
    protected override void Start() => gameObject.SetActive(false);
}
