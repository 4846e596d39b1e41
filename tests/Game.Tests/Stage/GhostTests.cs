using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;
using HoleTown.Game.Tests.Result;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The best clear of a stage: kept when beaten, raced as a ghost on the play's clock, switched in the pause panel, told in the result.</summary>
public sealed class GhostTests
{
    /// <summary>A path along x at one unit a second from the first stage's start, its share rising a percent a tenth of a second.</summary>
    private static string DataDirWithGhost(float timeLeft = 20f)
    {
        var dir = GameTestHost.NewDataDir();
        var path = new HolePath();
        for (int i = 0; i <= 100; i++) path.Add(i * 0.1f, -4.4f, 1f + i * 0.01f, i / 100f);
        Directory.CreateDirectory(Path.Combine(dir, BestClears.FolderName));
        File.WriteAllBytes(Path.Combine(dir, BestClears.FolderName, "stage01" + BestClears.Extension), BestClears.Encode("stage01", timeLeft, path));
        return dir;
    }

    /// <summary>Plays half a second, then clears the stage with <paramref name="timeLeft"/> seconds left, as the last swallow does.</summary>
    private static void PlayToAClear(GameHost host, GameManager gm, float timeLeft)
    {
        var io = gm.work.io;
        Object.FindObjectOfType<UIIOPart>()!.OnClickStart();
        host.StepFrames(30);
        io.timer = timeLeft;
        io.dropItems = io.allItems - 1;
        gm.AddDropItem(new GameObject("Cone (last)"));
        Assert.True(io.clear);
        host.Step();
    }

    private static Text BestLabel(GameManager gm) =>
        gm.work.io.result!.transform.Find("Canvas/Header/Best/Line/Label")!.GetComponent<Text>()!;

    private static GameObject NewBestBadge(GameManager gm) =>
        gm.work.io.result!.transform.Find("Canvas/Header/Best/NewBest")!.gameObject;

    [Fact]
    public void Clears_KeepOnlyABetterBest_AndTheResultSaysTheBestThatStands()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = StageFixture.Load(out var gm, dataDir: dir);
        var ghost = gm.GetComponent<Ghost>()!;
        var improved = new List<(string, float)>();
        ghost.bestClears.Improved += (stage, left) => improved.Add((stage, left));
        var file = ghost.bestClears.PathOf("stage01");

        // the first clear is the best, and the result says its own time
        Assert.Null(ghost.ghost);
        PlayToAClear(host, gm, 20f);
        Assert.Equal([("stage01", 20f)], improved);
        Assert.Equal((20f, true), (ghost.resultBest, ghost.newBest));
        host.StepUntil(() => BestLabel(gm).gameObject.activeInHierarchy, 10, "the result's best line");
        Assert.Equal("best: 20.0 s left", BestLabel(gm).text);
        Assert.True(NewBestBadge(gm).activeInHierarchy);
        var first = File.ReadAllBytes(file);

        // a slower clear races the ghost and leaves the best as it was
        host.LoadScene("stage01");
        host.Step();
        Assert.NotNull(ghost.ghost);
        Assert.True(host.Log.Contains("ghost: racing the best clear of stage01, 20.0 s left"));
        PlayToAClear(host, gm, 12.25f);
        Assert.Single(improved);
        Assert.Equal(first, File.ReadAllBytes(file));
        Assert.Equal((20f, false), (ghost.resultBest, ghost.newBest));
        host.StepUntil(() => BestLabel(gm).gameObject.activeInHierarchy, 10, "the result's best line");
        Assert.Equal("best: 20.0 s left", BestLabel(gm).text);
        Assert.False(NewBestBadge(gm).activeInHierarchy);

        // a faster one replaces it, and the result shows the new best by its badge
        host.LoadScene("stage01");
        host.Step();
        PlayToAClear(host, gm, 23.45f);
        Assert.Equal(("stage01", 23.45f), improved[^1]);
        Assert.Equal(23.45f, ghost.bestClears.Read("stage01", out _)!.TimeLeft);
        Assert.Equal((23.45f, true), (ghost.resultBest, ghost.newBest));
        host.StepUntil(() => BestLabel(gm).gameObject.activeInHierarchy, 10, "the result's best line");
        Assert.Equal("best: 23.5 s left", BestLabel(gm).text);
        Assert.True(NewBestBadge(gm).activeInHierarchy);
    }

    [Theory]
    [InlineData(12f, false)]   // slower than the kept best: the run's recording is not kept for it
    [InlineData(25f, true)]    // a new best: the run's recording becomes the stage's best beside its ghost
    public void ANewBest_MarksTheRunsRecording_AsTheStagesBest(float timeLeft, bool kept)
    {
        using var host = StageFixture.Load(out var gm, dataDir: DataDirWithGhost(20f));
        PlayToAClear(host, gm, timeLeft);
        var marks = host.GetSystem<HoleTown.Engine.Hosting.Recording.ReplayMarks>();
        Assert.Equal(kept, marks is not null && marks.KeptAsBest.Contains("stage01"));
    }

    [Fact]
    public void TimedOutPlay_OfANeverClearedStage_ShowsNoBestLine()
    {
        using var host = StageFixture.Load(out var gm);
        host.TimeOut(gm);
        Assert.False(host.Log.Contains("ghost: a new best"));
        var line = gm.work.io.result!.transform.Find("Canvas/Header/Best/Line")!.gameObject;
        host.StepSeconds(5);
        Assert.False(line.activeSelf);
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "*.ghost", SearchOption.AllDirectories));
    }

    [Fact]
    public void Ghost_DrivesTheBestPath_OnThePlayClock_WhichPauseAndTheReviveOfferHold()
    {
        using var host = StageFixture.Load(out var gm, dataDir: DataDirWithGhost());
        var ghost = gm.GetComponent<Ghost>()!;
        var view = ghost.ghost!;
        var label = view.GetComponentInChildren<TextMesh>(includeInactive: true)!;
        host.StepFrames(10);
        Assert.False(view.gameObject.activeSelf);   // before START it would cover the player's own hole

        gm.SetIoPartState(IoPartState.Play);
        host.StepSeconds(1);
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal(1f, ghost.clock, 2);
        Assert.Equal(ghost.clock, view.transform.position.X, 3);
        Assert.Equal(-4.4f, view.transform.position.Z, 3);
        Assert.Equal(1f + ghost.clock * 0.1f, view.transform.localScale.X, 2);
        Assert.Equal(GhostHole.PercentText((int)(ghost.clock * 10f)), label.text);

        var menu = gm.GetComponent<PauseMenu>()!;
        menu.Pause();
        float x = view.transform.position.X;
        host.StepSeconds(1);
        Assert.Equal(x, view.transform.position.X);
        menu.Resume();

        gm.SetIoPartState(IoPartState.TimeupRevive);
        host.StepSeconds(1);
        Assert.Equal(x, view.transform.position.X);
        gm.SetIoPartState(IoPartState.Play);
        host.StepSeconds(0.5);
        Assert.Equal(1.5f, ghost.clock, 1);

        Engine.Core.Desktop.ghostOn = false;
        host.Step();
        Assert.False(view.gameObject.activeSelf);
        Engine.Core.Desktop.ghostOn = true;
        host.Step();
        Assert.True(view.gameObject.activeSelf);

        // past its clear the ghost waits where it cleared, with all of the stage
        host.StepSeconds(10);
        Assert.Equal(10f, view.transform.position.X, 3);
        Assert.Equal("100%", label.text);
    }

    /// <summary>Recording the path and driving the ghost allocate nothing a frame: 300 frames cost what they cost without the two.</summary>
    [Fact]
    public void RecordingAndTheGhost_AllocateNothingPerFrame()
    {
        using var host = StageFixture.Load(out var gm, dataDir: DataDirWithGhost());
        var ghost = gm.GetComponent<Ghost>()!;
        Object.FindObjectOfType<UIIOPart>()!.OnClickStart();
        host.StepSeconds(1);
        Assert.True(ghost.ghost!.gameObject.activeSelf);
        // the lesser of two runs: a one-off of the runtime's own lands in one of them, a cost of every frame in both
        long with = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(300);
            with = Math.Min(with, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(ghost.path.Count > 60, "the path is recorded: " + ghost.path.Count);
        ghost.enabled = false;
        ghost.ghost!.gameObject.SetActive(false);
        long start = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(300);
        long without = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.True(with <= without + 4096, $"{with} bytes in 300 frames with the ghost, {without} without");
    }

    [Fact]
    public void GhostSwitch_InThePausePanel_IsRememberedByTheNextRun()
    {
        var dir = GameTestHost.NewDataDir();
        using (var host = StageFixture.Load(out var gm, dataDir: dir))
        {
            gm.GetComponent<PauseMenu>()!.Pause();
            host.Step();
            var label = host.FindInactive("GameManager/Canvas/Pause/Panel/Ghost/Label").GetComponent<Text>()!;
            Assert.Equal("GHOST: ON", label.text);
            host.Press(host.FindInactive("GameManager/Canvas/Pause/Panel/Ghost").GetComponent<Button>()!);
            Assert.Equal("GHOST: OFF", label.text);
            Assert.Contains("ghost = false", File.ReadAllText(Path.Combine(dir, DesktopSettings.FileName)));
        }
        using (var host = StageFixture.Load(out var gm, dataDir: dir))
        {
            Assert.False(Engine.Core.Desktop.ghostOn);
            gm.GetComponent<PauseMenu>()!.Pause();
            host.Step();
            Assert.Equal("GHOST: OFF", host.FindInactive("GameManager/Canvas/Pause/Panel/Ghost/Label").GetComponent<Text>()!.text);
        }
    }

    [Theory]
    [InlineData(23.4f, "best: 23.4 s left")]
    [InlineData(0f, "best: 0.0 s left")]
    [InlineData(59.96f, "best: 60.0 s left")]
    [InlineData(7.04f, "best: 7.0 s left")]
    public void BestText_GivesTheTimeLeftToATenth(float timeLeft, string text) => Assert.Equal(text, Ghost.BestText(timeLeft));
}
