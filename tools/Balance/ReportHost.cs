using HoleTown.Engine.Hosting;
using HoleTown.Game;

namespace HoleTown.Tools.Balance;

/// <summary>The headless game the reports play: the content beside the tool, a data folder of its own, no log output.</summary>
internal static class ReportHost
{
    /// <summary>The scene a play starts at, as the game's own start does.</summary>
    public const string FirstScene = "Title";

    /// <summary>The content the tool plays: assets/ copied beside it by the build.</summary>
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static GameHost Quiet(string dataDir, int seed)
    {
        var options = new HostOptions { DataPath = dataDir, Seed = seed, LogToConsole = false, LogToFile = false }.WithGame();
        return new GameHost(options);
    }

    /// <summary>The line that says the content is missing beside the tool, or null when its build list is there.</summary>
    public static string? MissingContent() =>
        File.Exists(Path.Combine(Assets, "build.yaml"))
            ? null
            : $"Balance: no game content beside the tool (looked for {Path.Combine(Assets, "build.yaml")}); build it with dotnet build, or run it with dotnet run --project tools/Balance";
}
