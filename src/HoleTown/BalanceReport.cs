using System.Globalization;
using HoleTown.Engine;
using HoleTown.Game;
using HoleTown.Game.Bot;

namespace HoleTown;

/// <summary>
/// Plays every stage of the tuning data once, headless, with the autoplay bot on a fresh save (upgrade level 0),
/// and prints a table: objects, time limit, whether the bot cleared it, when, and the coins it earned.
/// </summary>
internal static class BalanceReport
{
    public static int Run(Options options)
    {
        var stages = StageNames(options);
        if (stages is null) return 1;
        Console.WriteLine("stage      objects  time limit  cleared  at      swallowed  coins earned");
        int cleared = 0;
        foreach (var stage in stages)
        {
            var row = Play(stage, options.Seed);
            if (row.Cleared) cleared++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{stage,-10} {row.Objects,7}  {row.Limit,8:0} s  {(row.Cleared ? "yes" : "no"),7}  {(row.Cleared ? row.At.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "-"),-6}  {row.Swallowed,9}  {row.Coins,12}"));
        }
        Console.WriteLine($"{cleared} of {stages.Count} stages cleared in one play at upgrade level 0");
        return 0;
    }

    private sealed record Row(int Objects, float Limit, bool Cleared, float At, int Swallowed, int Coins);

    private static List<string>? StageNames(Options options)
    {
        using var host = NewHost(Path.Combine(Path.GetTempPath(), "holetown-balance", Guid.NewGuid().ToString("N")), options.Seed);
        try
        {
            host.LoadScene(Launcher.FirstScene);
            var gm = GameObject.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
            if (gm is null)
            {
                Console.Error.WriteLine("HoleTown: the title scene did not create the manager");
                return null;
            }
            return gm.data.iOLevelSceneNames.Skip(1).Where(n => SceneUtility.GetBuildIndexByScenePath(n) >= 0).ToList();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static Row Play(string stage, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "holetown-balance", Guid.NewGuid().ToString("N"));
        using var host = NewHost(dir, seed);
        _ = new AutoplayBot(host);
        host.LoadScene(stage);
        var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        var io = gm.work.io;
        host.StepFrames(2);
        int startCoins = io.coin;
        float limit = io.limitTime;
        // the play ends when the stage is cleared or the time first runs out (whatever a revive offer would add)
        host.StepUntil(() => io.clear || io.state is IoPartState.TimeupRevive or IoPartState.ResultEvent, limit + 30);
        float at = limit - io.timer;
        var row = new Row(io.allItems, limit, io.clear, at, io.dropItems, io.coin - startCoins);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return row;
    }

    private static GameHost NewHost(string dataDir, int seed)
    {
        var options = new HostOptions { DataPath = dataDir, Seed = seed, LogToConsole = false, LogToFile = false };
        options.ComponentAssemblies.Add(GameAssembly.Assembly);
        options.ComponentAssemblies.Add(HoleTown.Platform.PlatformAssembly.Assembly);
        return new GameHost(options);
    }
}
