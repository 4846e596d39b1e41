namespace HoleTown.Platform;

/// <summary>Names the platform stand-ins' assembly for the host, which registers its components with the content loader.</summary>
public static class PlatformAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(PlatformAssembly).Assembly;
}
