namespace HoleTown.Game;

/// <summary>The bottom banner: requested once per run.</summary>
public class Banner
{
    public bool available;
}
