using System.Globalization;
using System.Text.RegularExpressions;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// The folder "replays" in the data folder: the recordings of the latest runs ("play-000042.rec", the newest
/// <see cref="PlaysKept"/> stay) and the best clear of each stage ("best-stage01.rec"; the game decides which
/// clear is the best, and keeps its time and path beside it as "stage01.ghost"). A run is recorded from its first frame to its end, stage plays and town visits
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

    /// <summary>
    /// After a run recorded into <paramref name="recording"/>: each stage whose best clear it made (the game marks
    /// them) gets a copy in place of the one kept before. Returns the stages kept.
    /// </summary>
    public List<string> KeepBests(string recording, ReplayMarks? marks)
    {
        var kept = new List<string>();
        if (marks is null || !File.Exists(recording)) return kept;
        foreach (var stage in new SortedSet<string>(marks.KeptAsBest, StringComparer.Ordinal))
        {
            if (BestPath(stage) is not { } best) continue;
            Directory.CreateDirectory(Folder);
            var temp = best + ".new";
            File.Copy(recording, temp, overwrite: true);
            File.Move(temp, best, overwrite: true);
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
