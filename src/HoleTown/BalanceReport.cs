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
        // every play's data folder lives under one folder of this run, gone when the run ends however it ends
        var root = Directory.CreateTempSubdirectory("holetown-balance-").FullName;
        try { return Run(options, root); }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"HoleTown: could not remove {root}: {e.Message}"); }
        }
    }

    private static int Run(Options options, string root)
    {
        var stages = StageNames(options, root);
        if (stages is null) return 1;
        if (options.Scene is { } only)
        {
            if (!stages.Contains(only))
                return Launcher.BadScene($"'{only}' is not a stage of the tuning data that the build list has (stages: {string.Join(", ", stages)})");
            stages = [only];
        }
        Console.WriteLine("stage      objects  time limit  cleared  at      swallowed  coins earned  with upgrades " + UpgradeLevel);
        int cleared = 0, clearable = 0;
        foreach (var stage in stages)
        {
            var row = Play(root, stage, options.Seed, 0);
            if (row.Cleared) cleared++;
            // a stage the bot cannot clear bare is played again with the upgrades a few plays' coins buy
            var up = row.Cleared ? row : Play(root, stage, options.Seed, UpgradeLevel);
            if (up.Cleared) clearable++;
            string upgraded = row.Cleared ? "-" : up.Cleared ? $"yes, at {Seconds(up.At)} of {up.Limit:0} s" : $"no, {up.Swallowed} of {up.Objects}";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{stage,-10} {row.Objects,7}  {row.Limit,8:0} s  {(row.Cleared ? "yes" : "no"),7}  {(row.Cleared ? Seconds(row.At) : "-"),-6}  {row.Swallowed,9}  {row.Coins,12}  {upgraded}"));
        }
        Console.WriteLine($"{cleared} of {stages.Count} stages cleared in one play at upgrade level 0, {clearable} with upgrades of level {UpgradeLevel} where needed");
        return 0;
    }

    /// <summary>The hole-size and time upgrades of the second try: what three or four failed plays' coins buy.</summary>
    private const int UpgradeLevel = 3;

    private static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private sealed record Row(int Objects, float Limit, bool Cleared, float At, int Swallowed, int Coins);

    private static List<string>? StageNames(Options options, string root)
    {
        using var host = NewHost(Path.Combine(root, "title"), options.Seed);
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

    private static Row Play(string root, string stage, int seed, int upgrades)
    {
        var dir = Path.Combine(root, $"{stage}-{upgrades}");
        if (upgrades > 0)
        {
            Directory.CreateDirectory(dir);
            var save = new SaveData();
            save.level.coin = 50;
            save.level.holeLevel = upgrades;
            save.level.timeLevel = upgrades;
            XmlUtil.Seialize(Path.Combine(dir, SaveData.eSAVENAME), save);
        }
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
        return new Row(io.allItems, limit, io.clear, at, io.dropItems, io.coin - startCoins);
    }

    private static GameHost NewHost(string dataDir, int seed)
    {
        var options = new HostOptions { DataPath = dataDir, Seed = seed, LogToConsole = false, LogToFile = false };
        options.ComponentAssemblies.Add(GameAssembly.Assembly);
        options.ComponentAssemblies.Add(HoleTown.Platform.PlatformAssembly.Assembly);
        return new GameHost(options);
    }
}
