using System.Text;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Timeline;
using HoleTown.Engine.UI;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Tests.Robustness;

/// <summary>Brings one more of its kind to life from its Start, until its chain runs out.</summary>
public sealed class StartChain : Script
{
    public int left;
    public bool started;

    protected override void Start()
    {
        started = true;
        if (left <= 0) return;
        var next = new GameObject("Link").AddComponent<StartChain>();
        next.left = left - 1;
    }
}

/// <summary>Destroys the next object of its chain when it is destroyed itself.</summary>
public sealed class DestroyChain : Script
{
    public GameObject? next;

    protected override void OnDestroy()
    {
        if (next) Destroy(next);
    }
}

/// <summary>
/// The engine's loops that run until their work stops making more work stop at a named cap instead of never:
/// reaching it logs one warning that says what was cut short, and the rest goes on at the next turn.
/// </summary>
public class LoopCapTests
{
    private sealed record Case(string Objects, Action<GameHost> Begin, int Frames, string Warning, Func<GameHost, bool> Finished);

    private static Case For(string cap) => cap switch
    {
        // a chain of Starts a few longer than one call runs: the rest start at the next call, the same frame
        nameof(Lifecycle.MaxStartRounds) => new Case(
            $"  - name: Link\n    components:\n      - StartChain: {{ left: {Lifecycle.MaxStartRounds + 6} }}\n",
            _ => { }, 1, $"Start ran {Lifecycle.MaxStartRounds} rounds in a row",
            host => Object.FindObjectsOfType<StartChain>() is { } all && all.Length == Lifecycle.MaxStartRounds + 7 && all.All(c => c.started)),
        // each OnDestroy destroys the next of the chain: the last few go at the end of the next frame
        nameof(Destroyer.MaxDestroyRounds) => new Case(
            DestroyChainObjects(Destroyer.MaxDestroyRounds + 4),
            host => Object.Destroy(host.Find("D0")), 2, $"Destroy ran {Destroyer.MaxDestroyRounds} rounds",
            _ => Object.FindObjectsOfType<DestroyChain>().Length == 0),
        // a looping timeline far shorter than a frame: the frame's time past the cap is dropped
        nameof(TimelinePlayer.MaxLoopsPerFrame) => new Case(
            "  - name: Director\n    components:\n      - TimelinePlayer: { duration: 0.00001, extrapolationMode: Loop }\n",
            _ => { }, 1, $"wrapped {TimelinePlayer.MaxLoopsPerFrame} times in one frame",
            host => host.Find("Director").GetComponent<TimelinePlayer>() is { isStarted: true } p && p.time >= 0 && p.time <= p.duration),
        _ => throw new ArgumentException(cap),
    };

    private static string DestroyChainObjects(int count)
    {
        var s = new StringBuilder();
        for (int i = 0; i < count; i++)
            s.Append($"  - name: D{i}\n    components:\n      - DestroyChain: {{ next: {(i + 1 < count ? $"{{ ref: D{i + 1} }}" : "~")} }}\n");
        return s.ToString();
    }

    [Theory]
    [InlineData(nameof(Lifecycle.MaxStartRounds))]
    [InlineData(nameof(Destroyer.MaxDestroyRounds))]
    [InlineData(nameof(TimelinePlayer.MaxLoopsPerFrame))]
    public void LoopCap_WarnsOnceWithWhatItCutShort_AndTheGameGoesOn(string cap)
    {
        var c = For(cap);
        using var host = TestHost.WithScene(c.Objects);
        host.MakeCurrent();
        c.Begin(host);
        host.StepFrames(c.Frames);

        var warnings = host.Log.Entries.Where(e => e.Message.Contains(c.Warning, StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Equal(LogType.Warning, warnings[0].Type);
        Assert.Empty(host.Log.Errors);
        host.MakeCurrent();
        Assert.True(c.Finished(host), string.Join("\n", host.Log.Entries.Select(e => e.Message)));
    }
}
