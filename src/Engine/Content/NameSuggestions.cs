/*
 * Measures every known name against the key by edit distance and offers the closest.
 */
namespace HoleTown.Engine.Content;

/// <summary>The near miss an error message offers: the known name fewest edits away, if it is close enough.</summary>
internal static class NameSuggestions
{
    public static string? Suggest(string key, IEnumerable<string> known)
    {
        string? best = null;
        // The test below is strict, so a name must lie within 2 edits, and among equally near
        // names the first enumerated wins: "nmae" is 2 from "name" and gets it.
        int bestDistance = 3;
        foreach (var k in known)
        {
            int d = Distance(key, k);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}
