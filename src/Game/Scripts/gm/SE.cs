namespace HoleTown.Game;

/// <summary>A sound-effect number: an index into the data asset's sound list.</summary>
public enum SE
{
    None = 0,
}
