using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using HoleTown.Game;
using HoleTown.Game.Bot;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Tools.Balance;

/// <summary>
/// Plays the campaign from a fresh save with the player model for several seeds, each in a child process of
/// this tool (the engine keeps one current context per process), a few at a time; prints per stage the
/// tries to clear (median and worst), the share of time left on the clearing try, coins earned, upgrades bought,
/// items used and revives taken; and writes a chart of tries and time left beside the table.
/// </summary>
internal static class BalanceReport
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    public static int Run(Options options)
    {
        var seeds = Enumerable.Range(options.Seed, options.Seeds).ToList();
        int parallel = Math.Clamp(Environment.ProcessorCount / 3, 1, seeds.Count);
        Console.Error.WriteLine($"balance: {seeds.Count} seeds ({string.Join(", ", seeds)}), {parallel} at a time, at most {options.Tries} tries a stage");
        var runs = new Dictionary<int, List<StageRecord>>();
        var failures = new List<string>();
        var gate = new object();
        int done = 0;
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = parallel }, seed =>
        {
            var (records, error) = RunChild(seed, options.Tries, line =>
            {
                lock (gate) Console.Error.WriteLine($"balance: seed {seed}: {line}");
            });
            lock (gate)
            {
                done++;
                if (records is null) failures.Add($"seed {seed}: {error}");
                else runs[seed] = records;
                Console.Error.WriteLine($"balance: seed {seed} done ({done} of {seeds.Count})");
            }
        });
        foreach (var f in failures) Console.Error.WriteLine("balance: " + f);
        if (runs.Count == 0) return 1;

        var stages = StageSummary.Of(runs.Values.ToList(), options.Tries);
        foreach (var line in Table(stages, runs.Count, options.Tries)) Console.WriteLine(line);
        var chart = Path.GetFullPath(options.Chart);
        Console.WriteLine();
        try
        {
            BalanceChart.Write(chart, stages, runs.Count);
            Console.WriteLine($"chart: {chart}");
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or IOException or UnauthorizedAccessException)
        {
            // a drawing library that will not load, or a folder that cannot be written to, is no reason to lose the table
            Console.WriteLine($"chart: not written ({e.GetType().Name}: {e.Message})");
        }
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The child's side: one seed's campaign, its records as one JSON line on standard output.</summary>
    public static int RunCampaign(Options options)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "holetown-campaign-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = ReportHost.Quiet(dataDir, options.Seed);
            _ = new PlayerBot(host, options.Seed);
            host.LoadScene(ReportHost.FirstScene);
            var gm = GameManager.Find();
            if (gm is null)
            {
                Console.Error.WriteLine("Balance: the title scene did not create the manager");
                return 1;
            }
            var stages = gm.data.iOLevelSceneNames.Skip(1).Where(n => SceneUtility.GetBuildIndexByScenePath(n) >= 0).ToList();
            var records = new Campaign(host, options.Tries).Play(ReportHost.FirstScene, stages[^1], Console.Error.WriteLine);
            // the stages after the one where this seed stopped: reached by no try
            foreach (var stage in stages)
                if (!records.Exists(r => r.Stage == stage)) records.Add(new StageRecord { Stage = stage });
            Console.WriteLine(JsonSerializer.Serialize(records, s_json));
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static (List<StageRecord>? records, string? error) RunChild(int seed, int tries, Action<string> progress)
    {
        var start = SelfStart();
        foreach (var a in new[] { "--campaign", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--tries", tries.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var errors = new List<string>();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("stage", StringComparison.Ordinal)) progress(e.Data);
            else lock (errors) errors.Add(e.Data);
        };
        child.BeginErrorReadLine();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) return (null, $"exit code {child.ExitCode}: {string.Join(" / ", errors)}");
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith('['));
        if (line is null) return (null, "no records in its output");
        return (JsonSerializer.Deserialize<List<StageRecord>>(line, s_json), null);
    }

    /// <summary>
    /// This tool again: its own launcher when it was started by that (dotnet run starts it so), else its assembly
    /// through dotnet, also when the balance runs inside another process such as a test host.
    /// </summary>
    private static ProcessStartInfo SelfStart()
    {
        var self = Environment.ProcessPath;
        var assembly = Path.Combine(AppContext.BaseDirectory, "HoleTown.Balance.dll");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "HoleTown.Balance") start.FileName = self;
        else
        {
            start.FileName = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            start.ArgumentList.Add(assembly);
        }
        return start;
    }

    internal static IEnumerable<string> Table(List<StageSummary> stages, int seeds, int cap)
    {
        var inv = CultureInfo.InvariantCulture;
        yield return $"| stage | cleared (of {seeds}) | tries, median | tries, worst | first try | time left, median | coins earned, median | upgrades, median | items used, total | revives, total |";
        yield return "|---|---|---|---|---|---|---|---|---|---|";
        foreach (var s in stages)
        {
            string worst = s.WorstTries > cap ? $"not cleared in {cap}" : s.WorstTries.ToString(inv);
            string median = s.MedianTries > cap ? $"> {cap}" : s.MedianTries.ToString("0.#", inv);
            string left = s.Cleared == 0 ? "-" : string.Create(inv, $"{s.MedianTimeLeftShare * 100f:0} % ({s.MedianTimeLeft:0.0} s of {s.MedianLimit:0} s)");
            yield return string.Create(inv,
                $"| {s.Stage} | {s.Cleared} | {median} | {worst} | {s.FirstTry} | {left} | {s.MedianCoins:0} | {s.MedianUpgrades:0.#} | {s.Items} | {s.Revives} |");
        }
    }
}

/// <summary>One stage over every seed that reached it: tries counted past the cap when a seed did not clear it.</summary>
internal sealed record StageSummary(string Stage, int Reached, int Cleared, int FirstTry, float MedianTries, int WorstTries,
    float MedianTimeLeftShare, float MedianTimeLeft, float MedianLimit, float MedianCoins, float MedianUpgrades, int Items, int Revives)
{
    public static List<StageSummary> Of(List<List<StageRecord>> runs, int cap)
    {
        var names = new List<string>();
        foreach (var run in runs)
            foreach (var r in run)
                if (!names.Contains(r.Stage)) names.Add(r.Stage);
        var result = new List<StageSummary>();
        foreach (var name in names)
        {
            var rows = runs.Select(run => run.Find(r => r.Stage == name)).ToList();
            // a seed that stopped before this stage counts as not clearing it
            var tries = rows.Select(r => r is { Cleared: true } ? (float)r.Tries : cap + 1).ToList();
            var cleared = rows.Where(r => r is { Cleared: true }).Select(r => r!).ToList();
            result.Add(new StageSummary(name, rows.Count(r => r is not null), cleared.Count, cleared.Count(r => r.Tries == 1),
                Median(tries), (int)tries.Max(),
                Median(cleared.Select(r => r.TimeLeftShare)), Median(cleared.Select(r => r.TimeLeft)), Median(cleared.Select(r => r.Limit)),
                Median(rows.Where(r => r is not null).Select(r => (float)r!.Coins)), Median(rows.Where(r => r is not null).Select(r => (float)r!.Upgrades)),
                rows.Sum(r => r?.ItemsUsed ?? 0), rows.Sum(r => r?.Revives ?? 0)));
        }
        return result;
    }

    public static float Median(IEnumerable<float> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return 0f;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5f;
    }
}
