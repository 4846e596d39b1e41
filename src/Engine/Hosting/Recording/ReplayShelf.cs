using System.Globalization;
using System.Text.RegularExpressions;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// The folder "replays" in the data folder: the recordings of the latest runs ("play-000042.rec", the newest
/// <see cref="PlaysKept"/> stay) and the best clear of each stage ("best-stage01.rec", with the seconds it had
/// left in "best-stage01.txt"). A run is recorded from its first frame to its end, stage plays and town visits
/// alike; a best is a copy of the whole run in which the stage was cleared.
/// </summary>
public sealed partial class ReplayShelf(string dataFolder)
{
    public const string FolderName = "replays";
    public const int PlaysKept = 20;
    public const string Extension = ".rec";

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>The file for this run's recording: one number past the newest kept.</summary>
    public string NextPlayPath()
    {
        Directory.CreateDirectory(Folder);
        int newest = 0;
        foreach (var (n, _) in Plays()) newest = Math.Max(newest, n);
        return Path.Combine(Folder, PlayName(newest + 1));
    }

    public static string PlayName(int n) => "play-" + n.ToString("000000", CultureInfo.InvariantCulture) + Extension;

    /// <summary>Deletes the oldest plays past <see cref="PlaysKept"/>; other files of the folder stay.</summary>
    public void Prune()
    {
        var plays = Plays();
        plays.Sort((a, b) => b.number.CompareTo(a.number));
        for (int i = PlaysKept; i < plays.Count; i++)
        {
            try { File.Delete(plays[i].path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Where <paramref name="stage"/>'s best clear is kept, or null for a name that makes no plain file name.</summary>
    public string? BestPath(string stage) => StageName().IsMatch(stage) ? Path.Combine(Folder, "best-" + stage + Extension) : null;

    /// <summary>The seconds left of the kept best of <paramref name="stage"/>, or null when none is kept (or its note does not read).</summary>
    public float? BestSecondsLeft(string stage)
    {
        if (BestPath(stage) is not { } best || !File.Exists(best)) return null;
        try
        {
            var text = File.ReadAllText(Path.ChangeExtension(best, ".txt")).Trim();
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// After a run recorded into <paramref name="recording"/>: each stage it cleared with more time left than the
    /// kept best (or none kept), and each the game asked to keep, gets a copy. Returns the stages kept.
    /// </summary>
    public List<string> KeepBests(string recording, ReplayMarks? marks)
    {
        var kept = new List<string>();
        if (marks is null || !File.Exists(recording)) return kept;
        var stages = new SortedSet<string>(marks.KeptAsBest, StringComparer.Ordinal);
        foreach (var (stage, left) in marks.Cleared())
            if (BestSecondsLeft(stage) is not { } had || left > had) stages.Add(stage);
        foreach (var stage in stages)
        {
            if (BestPath(stage) is not { } best) continue;
            Directory.CreateDirectory(Folder);
            var temp = best + ".new";
            File.Copy(recording, temp, overwrite: true);
            File.Move(temp, best, overwrite: true);
            var note = Path.ChangeExtension(best, ".txt");
            if (marks.Cleared().TryGetValue(stage, out var left)) File.WriteAllText(note, left.ToString("0.###", CultureInfo.InvariantCulture) + "\n");
            else File.Delete(note);
            kept.Add(stage);
        }
        return kept;
    }

    private List<(int number, string path)> Plays()
    {
        var found = new List<(int, string)>();
        if (!Directory.Exists(Folder)) return found;
        foreach (var f in Directory.EnumerateFiles(Folder, "play-*" + Extension))
        {
            var m = PlayFile().Match(Path.GetFileName(f));
            if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) found.Add((n, f));
        }
        return found;
    }

    [GeneratedRegex(@"^play-(\d{1,9})\.rec$")]
    private static partial Regex PlayFile();

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex StageName();
}
