using Xunit.Abstractions;

namespace HoleTown.Tests;

/// <summary>
/// Starts the long test classes (the robustness and end-to-end ones, by namespace) before the rest, so that the
/// short ones fill the cores around them instead of a long one starting last and holding up the end of the run.
/// </summary>
public sealed class LongFirstOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static bool IsLong(ITestCollection c) =>
        c.DisplayName.Contains(".Robustness.", StringComparison.Ordinal) || c.DisplayName.Contains(".EndToEnd.", StringComparison.Ordinal);
}
