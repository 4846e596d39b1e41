// the first scene creates the manager from this template
[assembly: HoleTown.Engine.Content.RequiredTemplate(HoleTown.Game.GameManager.TemplatePath)]

namespace HoleTown.Game;

/// <summary>Names the game's assembly for the host, which registers its components with the content loader.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>Names the game's components and the platform's to a host's options, as every host of the game needs.</summary>
    public static HostOptions WithGame(this HostOptions options)
    {
        options.ComponentAssemblies.Add(Assembly);
        options.ComponentAssemblies.Add(HoleTown.Platform.PlatformAssembly.Assembly);
        return options;
    }
}
