using HoleTown.Engine;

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

    /// <summary>What an unreadable save file is renamed to before a fresh one takes its place.</summary>
    public const string BadSuffix = ".bad";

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
    /// Loads the save file as it is, or starts a fresh record and writes it. A file that exists but cannot be
    /// read is first kept beside it as "SaveData.xml.bad", so that nothing of it is lost.
    /// </summary>
    public static SaveData Create()
    {
        var path = SavePath;
        Debug.Log("savefile: " + path);
        bool writeFresh = true;
        try
        {
            var loaded = XmlUtil.Deserialize<SaveData>(path);
            if (loaded is not null) return loaded;
            writeFresh = KeepUnreadable(path, "the document holds no record");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // first start
        }
        catch (Exception e)
        {
            writeFresh = KeepUnreadable(path, (e.InnerException ?? e).Message);
        }
        var s = new SaveData();
        Init(s);
        if (writeFresh) s.Save();
        return s;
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

    /// <summary>
    /// Brings values of a save the game cannot play with back into its tables: a stage level below 0 becomes 0
    /// (which the title, like any level below 1, opens as the first stage), and an upgrade level below 0 or past
    /// the last row of its table becomes the nearest row. Each change is logged; the file itself is written again
    /// only by the next save. False when nothing needed changing.
    /// </summary>
    public bool FitTo(Data data)
    {
        bool changed = false;
        if (Level < 0) Level = Fitted("Level", Level, 0);
        level.holeLevel = Row("holeLevel", level.holeLevel, data.holeLevels.Count);
        level.timeLevel = Row("timeLevel", level.timeLevel, data.timeLevels.Count);
        level.coinLevel = Row("coinLevel", level.coinLevel, data.coinLevels.Count);
        return changed;

        int Row(string what, int value, int rows) => value < 0 ? Fitted(what, value, 0) : value >= rows && rows > 0 ? Fitted(what, value, rows - 1) : value;

        int Fitted(string what, int value, int to)
        {
            changed = true;
            Debug.LogWarning("savefile: " + what + " " + value + " in " + eSAVENAME + " is outside what the game has; playing with " + to);
            return to;
        }
    }

    // not part of the file: only public members are written
    private int _failedSaves;
    private string? _failure;

    private static void Init(SaveData s)
    {
        s.Level = 1;
        s.LevelClear = false;
        s.DisableSound = false;
        s.DisableVibration = false;

        s.level.holeLevel = 0;
        s.level.timeLevel = 0;
        s.level.coinLevel = 0;
        s.level.coin = 50;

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

    /// <summary>Moves an unreadable save aside; false when that fails, so that the fresh record must not overwrite it yet.</summary>
    private static bool KeepUnreadable(string path, string reason)
    {
        try
        {
            File.Move(path, path + BadSuffix, overwrite: true);
            Debug.LogWarning("savefile: " + eSAVENAME + " cannot be read (" + reason + "); kept as " + eSAVENAME + BadSuffix + ", starting with a fresh save");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("savefile: " + eSAVENAME + " cannot be read (" + reason + ") nor kept aside (" + e.Message + "); it stays untouched until the next save");
            return false;
        }
    }
}
