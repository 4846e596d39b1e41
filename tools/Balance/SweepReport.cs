/*
 * Sweeps the object kinds found in the stage files through a headless game and turns the rows into
 * Markdown and an exit code. Run collects the kinds, prints each kind's rows as soon as they are
 * measured, and keeps them all in one list. Summary and the exit code are both worked out from
 * that list, so they come after the last kind. The game's data goes into a temporary folder that
 * lasts only for the run.
 */
using System.Globalization;
using HoleTown.Game;
using HoleTown.Game.Bot;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;

namespace HoleTown.Tools.Balance;

/// <summary>
/// Drives the hole through every object kind of the stages at every hole level, at full and half lever and at
/// full lever with two speed items, through the centre and off it, and prints what was swallowed as a Markdown
/// table (progress goes to standard error). Exit 1 when a fitting object was left, a wide one swallowed, or
/// anything sank into solid ground.
/// </summary>
internal static class SweepReport
{
    public static int Run(Options options)
    {
        var assets = ReportHost.Assets;
        var dataDir = Path.Combine(Path.GetTempPath(), "holetown-sweep-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = ReportHost.Quiet(dataDir, options.Seed);
            host.LoadScene(ReportHost.FirstScene);
            var gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
            // The first scene name is passed over, and names without a file are dropped; at least
            // one stage must remain, because the first one's text sets up the table for all kinds.
            var stages = gm.data.iOLevelSceneNames.Skip(1)
                .Select(n => Path.Combine(assets, "scenes", n + ".yaml")).Where(File.Exists).ToList();
            var kinds = SweepTable.Kinds(stages.Select(File.ReadAllText));
            var table = new SweepTable(host, File.ReadAllText(stages[0]));
            var rows = new List<SweepRow>();
            Console.WriteLine("## By kind");
            Console.WriteLine();
            Console.WriteLine("| kind | footprint | level | hole | fits flat | lever | crossed | swallowed | through ground | most moved |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            for (int i = 0; i < kinds.Count; i++)
            {
                Console.Error.WriteLine($"sweep: {kinds[i]} ({i + 1} of {kinds.Count})");
                var kindRows = table.Sweep(kinds[i]);
                foreach (var r in kindRows) Console.WriteLine(Line(r));
                rows.AddRange(kindRows);
            }
            Console.WriteLine();
            Summary(rows);
            // Tight rows count in neither sum, since either outcome is fair for them, but they
            // still count for the ground check. A fitting row with 12 crossed and 11 swallowed
            // leaves 1, so the exit code is 1.
            int left = rows.Where(r => r.Fits).Sum(r => r.Crossed - r.Swallowed);
            int wide = rows.Where(r => r.Fit == SweepFit.Wide).Sum(r => r.Swallowed);
            int through = rows.Sum(r => r.ThroughGround);
            return left == 0 && wide == 0 && through == 0 ? 0 : 1;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            // The host is disposed when the try block is left, before this delete. A folder that
            // is missing or still held raises one of these two exceptions, and swallowing them
            // keeps the run's exit code.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on any machine.
    /// </summary>
    private static string Line(SweepRow r) => string.Create(CultureInfo.InvariantCulture,
        $"| {r.Kind} | {r.Footprint:0.00} | {r.Level} | {r.HoleSize:0.##} | {FitName(r.Fit)} | {r.Lever.Name} | {r.Crossed} | {r.Swallowed} | {r.ThroughGround} | {r.MostShoved:0.00} |");

    private static string FitName(SweepFit fit) => fit switch { SweepFit.Fits => "yes", SweepFit.Tight => "tips in", _ => "no" };

    private static void Summary(List<SweepRow> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("## Share swallowed, by hole level and lever (objects that fit)");
        Console.WriteLine();
        Console.WriteLine("| level | hole | " + string.Join(" | ", SweepLever.All.Select(l => l.Name)) + " |");
        Console.WriteLine("|---|---|" + string.Concat(SweepLever.All.Select(_ => "---|")));
        foreach (var level in rows.Select(r => r.Level).Distinct().Order())
        {
            var cells = SweepLever.All.Select(l =>
            {
                var fit = rows.Where(r => r.Fits && r.Level == level && r.Lever == l).ToList();
                int crossed = fit.Sum(r => r.Crossed), swallowed = fit.Sum(r => r.Swallowed);
                // Multiplying by 100.0 first makes the division a floating-point one: 47 of 48
                // gives 97.9. The dash avoids dividing by zero where nothing fitting crossed.
                return crossed == 0 ? "-" : string.Create(inv, $"{swallowed} of {crossed} ({100.0 * swallowed / crossed:0.0} %)");
            });
            Console.WriteLine(string.Create(inv, $"| {level} | {rows.First(r => r.Level == level).HoleSize:0.##} | {string.Join(" | ", cells)} |"));
        }
        Console.WriteLine();
        foreach (var (fit, what) in new[] { (SweepFit.Wide, "Objects that cannot pass the hole in any way (crossed at the largest such level)"),
                                            (SweepFit.Tight, "Objects wider than the hole that could tip in end first (the largest such level; either way is fair)") })
        {
            int crossed = rows.Where(r => r.Fit == fit).Sum(r => r.Crossed), swallowed = rows.Where(r => r.Fit == fit).Sum(r => r.Swallowed);
            Console.WriteLine(string.Create(inv, $"{what}: {swallowed} of {crossed} swallowed."));
        }
        // Only rows with an object left on the ground count: 10 crossed, 8 swallowed and 2 through
        // leaves none, so that row is skipped. The default of 0 keeps Max from throwing when no
        // row qualifies.
        float moved = rows.Where(r => r.Crossed > r.Swallowed + r.ThroughGround).Select(r => r.MostShoved).DefaultIfEmpty(0f).Max();
        Console.WriteLine(string.Create(inv, $"Objects through solid ground: {rows.Sum(r => r.ThroughGround)}. Most an object left on the ground was moved: {moved:0.00} units."));
    }
}
