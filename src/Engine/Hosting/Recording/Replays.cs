using HoleTown.Engine.Core;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// What the game tells the recorder of a play: a stage cleared, with the time left, or a clear to keep as the
/// stage's best. The kept copies are made when the run ends (see <see cref="ReplayShelf"/>); in a run that
/// records nothing (tests, a replay) the marks are only kept in memory.
/// </summary>
public static class Replays
{
    /// <summary>A stage was cleared with <paramref name="secondsLeft"/> on the clock: kept as its best when no kept clear had more left.</summary>
    public static void ClearedStage(string stage, float secondsLeft) => EngineSystem.Get<ReplayMarks>().Cleared(stage, secondsLeft);

    /// <summary>Keeps this run's recording as <paramref name="stage"/>'s best, whatever was kept before.</summary>
    public static void KeepAsBest(string stage) => EngineSystem.Get<ReplayMarks>().Keep(stage);
}

/// <summary>The stages this run cleared (the most time left of each) and those to keep as best whatever the time.</summary>
public sealed class ReplayMarks : EngineSystem
{
    private readonly Dictionary<string, float> _cleared = new(StringComparer.Ordinal);
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, float> Cleared() => _cleared;

    public IReadOnlySet<string> KeptAsBest => _kept;

    internal void Cleared(string stage, float secondsLeft)
    {
        if (!_cleared.TryGetValue(stage, out var had) || secondsLeft > had) _cleared[stage] = secondsLeft;
    }

    internal void Keep(string stage) => _kept.Add(stage);
}
