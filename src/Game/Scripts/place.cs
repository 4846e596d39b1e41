using HoleTown.Engine;

// the game's documents name this marker in lower case
#pragma warning disable CS8981

namespace HoleTown.Game;

/// <summary>A marker for the people who lay out a scene: whatever carries it is hidden as soon as the scene runs.</summary>
public class place : Script
{
    protected override void Start() => gameObject.SetActive(false);
}
