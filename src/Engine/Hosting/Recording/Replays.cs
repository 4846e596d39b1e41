using HoleTown.Engine.Core;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// What the game tells the recorder of a play: a stage clear to keep as the stage's best (the game decides which
/// clear is the best). The kept copies are made when the run ends (see <see cref="ReplayShelf"/>); in a run that
/// records nothing (tests, a replay) the marks are only kept in memory.
/// </summary>
public static class Replays
{
    /// <summary>Keeps this run's recording as <paramref name="stage"/>'s best, in place of the one kept before.</summary>
    public static void KeepAsBest(string stage) => EngineSystem.Get<ReplayMarks>().Keep(stage);
}

/// <summary>The stages whose best clear this run made.</summary>
public sealed class ReplayMarks : EngineSystem
{
    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);

    public IReadOnlySet<string> KeptAsBest => _kept;

    internal void Keep(string stage) => _kept.Add(stage);
}
