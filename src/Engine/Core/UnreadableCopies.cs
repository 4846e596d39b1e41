using System.Globalization;
using System.Numerics;

namespace HoleTown.Engine.Core;

/// <summary>
/// Where a data file that cannot be read goes before a fresh one takes its place: beside it as "NAME.bad.N", N
/// one more than the highest number in the folder, so that the newest copy has the highest number and nothing
/// the player had is lost. The newest ten stay; older copies are dropped when a new one comes, but only files and
/// links: whatever else stands at such a name was not made by the game and stays. The save and the settings
/// both keep their unreadable files this way.
/// </summary>
public static class UnreadableCopies
{
    public const string Suffix = ".bad.";

    /// <summary>How many copies of one file are kept, the one just made included.</summary>
    public const int Kept = 10;

    /// <summary>
    /// The numbered copies of the file at <paramref name="path"/> in its folder, oldest first, whatever stands at
    /// their names; none when the folder cannot be listed. The numbers have no upper end, so that a copy numbered
    /// at the end of a fixed-size integer is still followed by a higher one.
    /// </summary>
    public static List<(BigInteger number, string path)> Of(string path)
    {
        var copies = new List<(BigInteger, string)>();
        var folder = Path.GetDirectoryName(path)!;
        string prefix = Path.GetFileName(path) + Suffix;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, prefix + "*"))
            {
                var name = Path.GetFileName(entry);
                if (name.Length <= prefix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var tail = name[prefix.Length..];
                if (tail.All(char.IsAsciiDigit)) copies.Add((BigInteger.Parse(tail, CultureInfo.InvariantCulture), entry));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        copies.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return copies;
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> aside under the next free number and drops the oldest copies past
    /// the kept count (a copy that cannot be dropped is named in a warning that starts with
    /// <paramref name="logTag"/>). Returns the name it was kept as; throws the <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> of the move when it cannot be moved, and then the file is where it was.
    /// </summary>
    public static string KeepAside(string path, string logTag)
    {
        var folder = Path.GetDirectoryName(path)!;
        var copies = Of(path);
        BigInteger next = copies.Count == 0 ? BigInteger.One : copies[^1].number + 1;
        for (int attempt = 0; ; attempt++)
        {
            var name = Path.GetFileName(path) + Suffix + next;
            try
            {
                DataFile.RenameToFreeName(path, Path.Combine(folder, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException
                                      && attempt < 3 && DataFile.KindAt(Path.Combine(folder, name)) != DataFileKind.Missing)
            {
                next++;   // the name was taken in the meantime
                continue;
            }
            DropOldest(copies, logTag);
            return name;
        }
    }

    /// <summary>Drops the oldest copies so that, with the one just kept, no more than the kept count stay. Only files and links are dropped.</summary>
    private static void DropOldest(List<(BigInteger number, string path)> older, string logTag)
    {
        var droppable = older.FindAll(c => DataFile.KindAt(c.path) is DataFileKind.Regular or DataFileKind.Link);
        for (int i = 0; i < droppable.Count - (Kept - 1); i++)
        {
            try { File.Delete(droppable[i].path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(logTag + ": cannot drop the old bad copy " + Path.GetFileName(droppable[i].path) + ": " + e.Message);
            }
        }
    }
}
