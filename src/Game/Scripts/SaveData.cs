using System.Numerics;
namespace HoleTown.Game;

/// <summary>
/// All progress of the player, kept in "SaveData.xml" in the persistent data folder. The manager loads or
/// creates it once at start; components change it in memory and write the whole record with <see cref="Save"/>.
/// Public fields come first in the file, then the properties, each named exactly like the member.
/// </summary>
public class SaveData
{
    public const int CITY_MAX_LEVEL = 1;
    public const int MAX_CITYOBJ = 1;
    public const string eSAVENAME = "SaveData.xml";

    /// <summary>
    /// An unreadable save file is renamed to "SaveData.xml.bad.N" before a fresh one takes its place, N one more
    /// than the highest number in the folder, so that the newest has the highest number.
    /// </summary>
    public const string BadSuffix = UnreadableCopies.Suffix;

    /// <summary>How many bad copies are kept; when one more comes, the oldest are dropped.</summary>
    public const int BadCopiesKept = UnreadableCopies.Kept;

    public Levelt level = new();
    public City _city = new();
    public int _levelPlayCount;
    public Item item = new();

    private int _level;
    private bool _levelClear;
    private bool _disableSound;
    private bool _disableVibration;
    private bool _soundOff;
    private bool _vibrationOff;

    /// <summary>Current stage level, 1-based: the index of its scene in the data's stage list.</summary>
    public int Level { get => _level; set => _level = value; }

    /// <summary>A stage was cleared and the town has not raised its building yet.</summary>
    public bool LevelClear { get => _levelClear; set => _levelClear = value; }

    public bool DisableSound { get => _disableSound; set => _disableSound = value; }

    public bool DisableVibration { get => _disableVibration; set => _disableVibration = value; }

    /// <summary>When set, each sound effect starts once instead of twice.</summary>
    public bool SoundOff { get => _soundOff; set => _soundOff = value; }

    public bool VibrationOff { get => _vibrationOff; set => _vibrationOff = value; }

    public static string SavePath => Application.persistentDataPath + "/" + eSAVENAME;

    /// <summary>
    /// Loads the save file as it is, or starts a fresh record and writes it. A file whose content cannot be read
    /// (also a link, directory, FIFO or device at its name) is first kept beside it as a numbered bad copy, so
    /// that nothing of it is lost; while it cannot be moved aside, nothing is written over it. A file that cannot
    /// be read for another reason (its permissions, a failing disk) may hold good progress: it is left where it
    /// is, and this run plays with a fresh record that is never written.
    /// </summary>
    public static SaveData Create() => Create(XmlUtil.Deserialize<SaveData>);

    /// <summary><see cref="Create()"/> with the file read by <paramref name="read"/> (tests hand in the failures a disk gives).</summary>
    internal static SaveData Create(Func<string, SaveData?> read)
    {
        var path = SavePath;
        Debug.Log("savefile: " + path);
        bool writeFresh = true;
        try
        {
            var loaded = read(path);
            if (loaded is not null) return loaded;
            writeFresh = KeepUnreadable(path, "the document holds no record");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // first start
        }
        catch (Exception e) when (AccessFault(e) is { } fault)
        {
            Debug.LogError("savefile: cannot read " + path + " (" + fault.Message + "); it is left as it is and this run plays without saving");
            var unsaved = new SaveData { _notRead = true };
            Init(unsaved);
            return unsaved;
        }
        catch (Exception e)
        {
            writeFresh = KeepUnreadable(path, (e.InnerException ?? e).Message);
        }
        var s = new SaveData();
        Init(s);
        if (writeFresh) s.Save();
        else s._unreadableNotKept = true;
        return s;
    }

    /// <summary>
    /// Why the save file cannot be read for a reason other than its content (its permissions, a failing disk),
    /// or null when it can be read, is missing, or only its content is at fault. The executable asks before the
    /// game starts, so that such a save stops the start with a clear line instead of a run without saving.
    /// </summary>
    public static string? ReadFault(string path, Func<string, Stream>? open = null)
    {
        try
        {
            using var stream = (open ?? DataFile.OpenRead)(path);
            stream.CopyTo(Stream.Null);
            return null;
        }
        catch (Exception e) when (AccessFault(e) is { } fault)
        {
            return fault.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;   // missing, or not a regular file: the content's side, handled when the game reads it
        }
    }

    /// <summary>
    /// The failure behind a read that says nothing about the file's content: no permission, or an input or
    /// output error. A missing file and a name that holds no regular file are not among them.
    /// </summary>
    private static Exception? AccessFault(Exception e)
    {
        // the serializer wraps what the stream throws while it reads
        var cause = e is InvalidOperationException { InnerException: { } inner } ? inner : e;
        return cause switch
        {
            UnauthorizedAccessException => cause,
            FileNotFoundException or DirectoryNotFoundException or DataFileException or EndOfStreamException => null,
            IOException => cause,
            _ => null,
        };
    }

    /// <summary>
    /// Writes the whole record; on failure logs why and returns false, and the file on disk stays as it was. A
    /// failure is logged once, with the file's path and the reason, and again only when the reason changes, so
    /// that a folder that stays read-only or full does not fill the log with every save; the first save that
    /// works again says so.
    /// </summary>
    public bool Save()
    {
        var path = SavePath;
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            if (_notRead) throw new IOException("it could not be read at start and is left as it is, not written over");
            if (_unreadableNotKept)
            {
                if (!KeepUnreadable(path, "it could not be moved aside at start", logFailure: false)) throw new IOException("the unreadable " + eSAVENAME + " is still to be kept aside");
                _unreadableNotKept = false;
            }
            XmlUtil.Seialize(path, this);
            if (_failedSaves > 0) Debug.Log("savefile: " + eSAVENAME + " written again after " + _failedSaves + " failed saves");
            _failedSaves = 0;
            _failure = null;
            return true;
        }
        catch (Exception e)
        {
            var reason = (e.InnerException ?? e).Message;
            _failedSaves++;
            if (reason != _failure)
                Debug.LogError("savefile: cannot write " + eSAVENAME + " at " + path + ": " + reason + " (the play goes on; the progress is kept in memory)");
            _failure = reason;
            return false;
        }
    }

    // not part of the file: only public members are written
    private int _failedSaves;
    private string? _failure;
    private bool _unreadableNotKept;
    private bool _notRead;

    /// <summary>The numbered bad copies in the folder, oldest first, whatever stands at their names.</summary>
    public static List<(BigInteger number, string path)> BadCopies(string folder) =>
        UnreadableCopies.Of(Path.Combine(folder, eSAVENAME));

    private static void Init(SaveData s)
    {
        s.Level = 1;
        s.LevelClear = false;
        s.DisableSound = false;
        s.DisableVibration = false;

        s.level.holeLevel = 0;
        s.level.timeLevel = 0;
        s.level.coinLevel = 0;
        s.level.coin = Levelt.StartCoin;

        s._levelPlayCount = 0;

        // a new player owns one size-up and one extra-time item
        s.item.gem = 0;
        s.item.speed = 0;
        s.item.size = 1;
        s.item.time = 1;

        s._city.coin = 0;
        s._city.level = 0;
        s._city.people = 0;
        Array.Clear(s._city.LevelBuilds);
        Array.Clear(s._city.ObjBuilds);
    }

    /// <summary>
    /// Moves an unreadable save aside under the next free number, dropping the oldest copies beyond the kept
    /// count; false when it cannot be moved, so that the fresh record must not overwrite it yet.
    /// </summary>
    private static bool KeepUnreadable(string path, string reason, bool logFailure = true)
    {
        try
        {
            var name = UnreadableCopies.KeepAside(path, "savefile");
            Debug.LogWarning("savefile: " + eSAVENAME + " cannot be read (" + reason + "); kept as " + name + ", starting with a fresh save");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (logFailure)
                Debug.LogError("savefile: " + eSAVENAME + " cannot be read (" + reason + ") nor kept aside (" + e.Message + "); nothing is written over it until it can be");
            return false;
        }
    }
}
