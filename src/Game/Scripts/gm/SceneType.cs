namespace HoleTown.Game;

/// <summary>The kind of the current scene.</summary>
public enum SceneType
{
    None = 0,
    IoPart = 1,
    CityPart = 2,
}
