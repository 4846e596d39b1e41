namespace HoleTown.Tests;

/// <summary>Independent parts of one long test, run at once.</summary>
internal static class SideBySide
{
    /// <summary>
    /// Runs parts 0 to <paramref name="count"/> - 1 at once, each on a thread of its own (so each part's hosts
    /// are the current games of their thread), and waits for all of them. The failures of every part that failed
    /// are reported together, each with its part number.
    /// </summary>
    public static T[] Run<T>(int count, Func<int, T> part)
    {
        var results = new T[count];
        var failures = new Exception?[count];
        var threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            int index = i;
            threads[i] = new Thread(() =>
            {
                try { results[index] = part(index); }
                catch (Exception e) { failures[index] = e; }
            }) { Name = $"part {i}", IsBackground = true };
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        var failed = failures.Select((e, i) => e is null ? null : $"part {i}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}").Where(s => s is not null).ToList();
        if (failed.Count > 0) throw new Xunit.Sdk.XunitException($"{failed.Count} of {count} parts failed:\n\n" + string.Join("\n\n", failed));
        return results;
    }
}
