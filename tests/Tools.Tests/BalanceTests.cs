using System.Diagnostics;
using System.Text.Json;
using HoleTown.Game.Bot;
using HoleTown.Tests;
using HoleTown.Tools.Balance;

namespace HoleTown.Tools.Tests;

/// <summary>The balance tool: its command line, its table from the seeds' records, and its runs as the developer starts them.</summary>
public sealed class BalanceTests
{
    [Theory]
    [InlineData("", 1, 10, 8, "balance.png", false, false)]
    [InlineData("--seed 4 --seeds 3 --tries 2 --chart c.png", 4, 3, 2, "c.png", false, false)]
    [InlineData("--campaign --seed=-7 --tries 1", -7, 10, 1, "balance.png", true, false)]
    [InlineData("--sweep --seed 2", 2, 10, 8, "balance.png", false, true)]
    public void Options_AreRead(string args, int seed, int seeds, int tries, string chart, bool campaign, bool sweep)
    {
        var (o, error) = new OptionsParser().Parse(Split(args));
        Assert.True(o is not null, error);
        Assert.Equal((seed, seeds, tries, chart, campaign, sweep, false), (o.Seed, o.Seeds, o.Tries, o.Chart, o.Campaign, o.Sweep, o.Help));
    }

    [Theory]
    [InlineData("--seeds 0", "--seeds needs a whole number from 1")]
    [InlineData("--tries x", "--tries needs a whole number from 1")]
    [InlineData("--chart ''", "--chart needs a file")]
    [InlineData("--seed 1e3", "--seed needs a whole number")]
    [InlineData("--seed 1 --seed 2", "Option '--seed' expects a single argument but 2 were provided.")]
    [InlineData("--balance", "Unrecognized command or argument '--balance'.")]
    [InlineData("@options.txt", "Unrecognized command or argument '@options.txt'.")]
    [InlineData("--campaign --sweep", "--campaign and --sweep are different runs: give one of them")]
    [InlineData("--campaign --seeds 3", "--seeds has no effect with --campaign")]
    [InlineData("--campaign --chart c.png", "--chart has no effect with --campaign")]
    [InlineData("--sweep --tries 2", "--tries has no effect with --sweep")]
    [InlineData("--sweep --chart c.png", "--chart has no effect with --sweep")]
    public void ABadOption_GivesItsReason(string args, string error)
    {
        var (o, e) = new OptionsParser().Parse(Split(args));
        Assert.Null(o);
        Assert.Equal(error, e);
    }

    [Fact]
    public void ABadOption_EndsWith2_WithTheReasonAndTheUsageOnStandardError()
    {
        var r = Tool.Run(["--sweep", "--tries", "2"]);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("Balance: --tries has no effect with --sweep" + Environment.NewLine, r.Errors);
        Assert.Contains("Balance [options]", r.Errors);
        Assert.Equal("", r.Output);
    }

    /// <summary>
    /// Two seeds over three stages with a cap of 2 tries: one seed clears the first two, the other fails the first
    /// and reaches no other. A seed that did not clear a stage counts as one try past the cap, in the median and as
    /// the worst; the time left is the clearing tries' alone, the coins and upgrades every seed's that reached it.
    /// </summary>
    [Fact]
    public void TheTable_CountsASeedThatStopped_AsNotClearing()
    {
        List<StageRecord> a = [
            new() { Stage = "stage01", Tries = 1, Cleared = true, TimeLeft = 10f, Limit = 40f, Coins = 60, Upgrades = 1, ItemsUsed = 1 },
            new() { Stage = "stage02", Tries = 2, Cleared = true, TimeLeft = 20f, Limit = 40f, Coins = 100, Upgrades = 2 },
            new() { Stage = "stage03", Tries = 2, Coins = 10 },
        ];
        List<StageRecord> b = [
            new() { Stage = "stage01", Tries = 2, Coins = 30, Upgrades = 2, ItemsUsed = 2, Revives = 1 },
            new() { Stage = "stage02" },
            new() { Stage = "stage03" },
        ];

        var lines = BalanceReport.Table(StageSummary.Of([a, b], cap: 2), seeds: 2, cap: 2).ToList();

        Assert.Equal<string>([
            "| stage | cleared (of 2) | tries, median | tries, worst | first try | time left, median | coins earned, median | upgrades, median | items used, total | revives, total |",
            "|---|---|---|---|---|---|---|---|---|---|",
            "| stage01 | 1 | 2 | not cleared in 2 | 1 | 25 % (10.0 s of 40 s) | 45 | 1.5 | 3 | 1 |",
            "| stage02 | 1 | > 2 | not cleared in 2 | 0 | 50 % (20.0 s of 40 s) | 50 | 1 | 0 | 0 |",
            "| stage03 | 0 | > 2 | not cleared in 2 | 0 | - | 5 | 0 | 0 | 0 |",
        ], lines);
    }

    /// <summary>One seed's campaign as the balance runs it in each child: every stage of the campaign, in order, one JSON line.</summary>
    [Fact]
    public void OneSeedsCampaign_PrintsARecordOfEveryStage()
    {
        var r = Tool.Run(["--campaign", "--seed", "1", "--tries", "1"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
        var line = Assert.Single(r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var records = JsonSerializer.Deserialize<List<StageRecord>>(line)!;

        Assert.Equal(Enumerable.Range(1, 10).Select(n => $"stage{n:00}"), records.Select(s => s.Stage));
        var first = records[0];
        Assert.True(first is { Cleared: true, Tries: 1, Limit: > 0f, Coins: > 0 }, line);
        Assert.InRange(first.TimeLeft, 0.01f, first.Limit);
        // with one try a stage the campaign ends at the first stage it fails; the ones after it were not reached
        int stopped = records.FindIndex(s => !s.Cleared);
        if (stopped >= 0) Assert.All(records.Skip(stopped + 1), s => Assert.Equal(0, s.Tries));
        Assert.Contains("stage01 try 1", r.Errors);
    }

    [Fact]
    public void TheBalance_PrintsItsTable_WritesItsChart_AndLeavesNothingInTheTempFolder()
    {
        var temp = Directory.CreateTempSubdirectory("holetown-balance-");
        var charts = Directory.CreateTempSubdirectory("holetown-balance-chart-");
        try
        {
            var chart = Path.Combine(charts.FullName, "b.png");
            // one seed's campaign, one try a stage: the child process and its data folder are all there is to see
            var r = Tool.Run(["--seeds", "1", "--tries", "1", "--chart", chart], temp.FullName);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Errors}");
            var rows = r.Output.Split('\n').Where(l => l.StartsWith("| stage", StringComparison.Ordinal)).ToList();
            Assert.Equal(11, rows.Count);   // the header and ten stages
            Assert.StartsWith("| stage01 | 1 | 1 | 1 | 1 | ", rows[1]);
            Assert.Contains($"chart: {chart}", r.Output);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(chart)[..4]);
            Assert.Contains("balance: seed 1: stage01 try 1", r.Errors);
            Assert.Empty(temp.EnumerateFileSystemInfos());
        }
        finally
        {
            temp.Delete(recursive: true);
            charts.Delete(recursive: true);
        }
    }

    private static string[] Split(string args) =>
        args.Length == 0 ? [] : args.Split(' ').Select(a => a == "''" ? "" : a).ToArray();

    /// <summary>The tool, run as a child process from next to the tests, for at most two minutes.</summary>
    private static class Tool
    {
        public sealed record Result(int ExitCode, string Output, string Errors);

        public static Result Run(string[] args, string? tempFolder = null)
        {
            var tool = Path.Combine(AppContext.BaseDirectory, "HoleTown.Balance.dll");
            Assert.True(File.Exists(tool), "the tool is built next to the tests");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.WithoutDiagnostics();
            start.ArgumentList.Add(tool);
            foreach (var a in args) start.ArgumentList.Add(a);
            if (tempFolder is not null) start.Environment["TMPDIR"] = tempFolder;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"Balance {string.Join(' ', args)} did not end within two minutes");
            }
            return new Result(p.ExitCode, output.Result, errors.Result);
        }
    }
}
