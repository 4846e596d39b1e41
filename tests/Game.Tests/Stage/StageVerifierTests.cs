/*
 * Checks StageVerifier, which plays a stage once per seed with up to MaxTries tries and reports
 * clears, median tries, time left and what was left standing. Some tests swap in a first stage
 * that cannot be cleared, others use the real assets or feed LeftStanding by hand. Where a scratch
 * folder is given, it must be empty again afterwards, whether the runs finished or were cancelled.
 */
using HoleTown.Game.Bot;
using HoleTown.Tests;

namespace HoleTown.Game.Tests.Stage;

public class StageVerifierTests
{
    /// <summary>
    /// Replaces only stage01 with the YAML that lies beside the test binaries; the path starts at
    /// the base directory, so the working directory does not matter.
    /// </summary>
    private static string UnclearableAssets() => GameTestHost.AssetsWith(
        ("scenes/stage01.yaml", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Stage", "Unclearable.yaml"))));

    [Fact]
    public void AStageWithAnObjectTooBigForAnyHole_IsNotCleared_AndTheHeatMapPointsAtIt()
    {
        var scratch = Scratch.NewPath("verify");
        Directory.CreateDirectory(scratch);
        // Runs may report from different threads and List.Add is not thread safe, hence the lock
        // in the callback; the order of arrival is open as well, so the assert sorts the pairs
        // first.
        var heard = new List<(int done, int all)>();
        var result = new StageVerifier(UnclearableAssets()) { Seeds = 2, MaxTries = 2, ScratchFolder = scratch }
            .Verify("stage01", (done, all) => { lock (heard) heard.Add((done, all)); });

        Assert.False(result.Clearable);
        Assert.Equal(0, result.Clears);
        Assert.All(result.Runs, r => Assert.Equal((null, 2, false), (r.StoppedAt, r.Tries, r.Cleared)));
        Assert.Equal(3f, result.MedianTries);   // one past the limit: not cleared in it
        Assert.Equal([(1, 2), (2, 2)], heard.Order());

        // the big car, at (2.4, 5.6), stood at the end of all four tries; in the square from (2, 4) to (4, 6)
        Assert.Equal(4, result.Left.Tries);
        var car = Assert.Single(result.Left.Cells, c => c.Kind == "Car");
        // Squares are 2 wide: 2.4 / 2 rounds down to column 1 and 5.6 / 2 to row 2, whose centre
        // is (1.5 × 2, 2.5 × 2) = (3, 5).
        Assert.Equal((1, 2, 4), (car.Column, car.Row, car.Count));
        Assert.Equal((3f, 5f), result.Left.Centre(car));
        Assert.StartsWith("left most: Car ×4 near (3, 5)", result.Left.Summary());
        var report = result.Report().ToList();
        Assert.Equal("cleared 0 of 2", report[0]);
        Assert.Contains("| 1 | no | 2 | - |", report);
        Assert.Contains("tries, median: > 2; time left, median: -", report);
        // the runs' data folders went with them
        Assert.Empty(Directory.EnumerateFileSystemEntries(scratch));
    }

    [Fact]
    public void TheFirstStage_IsCleared_TheSameSideBySideAsOneAtATime_LeavingTheCallersGameAlone()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        // Only the number of parallel runs differs between the two calls, so unequal runs would
        // mean that hosts playing side by side disturb each other.
        VerifyResult Verify(int parallel) =>
            new StageVerifier(GameTestHost.RealAssets) { Seeds = 2, FirstSeed = 4, MaxTries = 3, Parallel = parallel }.Verify("stage01");

        var together = Verify(2);
        Assert.True(together.Clearable, string.Join("\n", together.Report()));
        // Two seeds from 4 on give 4 and 5, listed in seed order whichever run ends first.
        Assert.Equal([4, 5], together.Runs.Select(r => r.Seed));
        Assert.All(together.Runs, r => Assert.InRange(r.TimeLeft, 0.1f, r.Limit));
        Assert.Equal("left nothing", together.Left.Summary());
        Assert.Equal(together.Runs, Verify(1).Runs);
        // the verifier's hosts ran on threads of their own: this thread's game is the one it was
        host.Step();
        Assert.Same(gm, GameManager.Find());
    }

    [Theory]
    [InlineData("stage99")]
    [InlineData("City01")]   // a scene of the build list, but no stage of the campaign
    public void AStageTheCampaignLacks_IsRefused(string stage)
    {
        var e = Assert.Throws<UnknownStageException>(() => new StageVerifier(GameTestHost.RealAssets) { Seeds = 1 }.Verify(stage));
        Assert.Contains($"no stage named '{stage}' in the campaign (it has stage01, stage02, ", e.Message);
    }

    [Fact]
    public void Cancelling_StopsTheRunsAndDeletesTheirFolders()
    {
        var scratch = Scratch.NewPath("verify");
        Directory.CreateDirectory(scratch);
        using var cancel = new CancellationTokenSource();
        // With one run at a time, the cancel sent from the first progress report comes while two
        // runs are still to be done.
        var verifier = new StageVerifier(UnclearableAssets()) { Seeds = 3, MaxTries = 2, Parallel = 1, ScratchFolder = scratch };
        // the first run ends, then the rest are stopped
        Assert.ThrowsAny<OperationCanceledException>(() => verifier.Verify("stage01", (_, _) => cancel.Cancel(), cancel.Token));
        Assert.Empty(Directory.EnumerateFileSystemEntries(scratch));
    }

    [Fact]
    public void TheSummary_NamesTheKindsLeftMost_WithTheSquareEachWasLeftMostIn()
    {
        var left = new LeftStanding();
        left.Add([new("Car", 2.4f, -11.5f), new("Car", 3.9f, -10.1f), new("Bench", -0.5f, 0.2f)]);
        left.Add([new("Car", 2.1f, -11f), new("Car", -6f, 6f)]);
        // The ×4 counts the cars of both tries, while the place is the square that held most of
        // them: three in column 1, row -6, against one at (-6, 6). Squares round down rather than
        // toward zero, so the bench at x -0.5 is in column -1, centred on -1. A count of one gets
        // no multiplier.
        Assert.Equal("left most: Car ×4 near (3, -11), Bench near (-1, 1)", left.Summary());
        Assert.Equal(new HeatCell(1, -6, "Car", 3), left.Cells[0]);
        Assert.Equal("left nothing", new LeftStanding().Summary());
    }
}
