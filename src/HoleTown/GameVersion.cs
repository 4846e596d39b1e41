using System.Reflection;

namespace HoleTown;

/// <summary>The version this build of the game names: its informational version, set by the build (HoleTown.csproj).</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v
            ? v
            : "unknown";

    /// <summary>What --version prints; the host heads Player.log with the same line.</summary>
    public static string Line => "HoleTown " + Text;
}
