using System.Globalization;
using System.Text;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Core;

/// <summary>
/// The window, music and ghost settings of this machine, kept in "Settings.cfg" beside the save: a few
/// "key = value" lines that a player may edit. The file is read once at start and rewritten when a setting
/// changes (the window's size and place a second after they stop changing) and when the game ends. A file
/// that cannot be read gives the defaults and is first moved aside as
/// "Settings.cfg.bad.N" (N one more than the highest kept; the newest ten stay), as the save is, so that nothing
/// in it is lost; unknown keys are skipped, so that a newer game's file still loads. Like the save it is read
/// and written as a regular file only (<see cref="DataFile"/>).
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "Settings.cfg";
    public const string BadSuffix = UnreadableCopies.Suffix;
    public const int BadCopiesKept = UnreadableCopies.Kept;
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinSide = 180;
    public const int MaxSide = 16384;

    /// <summary>Past this size a file is not read at all: it is not one this game wrote.</summary>
    private const int MaxBytes = 16 * 1024;

    public const int MaxPosition = 65536;

    /// <summary>The window's size when it is not fullscreen, in window pixels.</summary>
    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>The window's top-left corner on the desktop; null lets the system place it.</summary>
    public int? X { get; set; }

    public int? Y { get; set; }

    public bool Fullscreen { get; set; }

    public bool Music { get; set; } = true;

    /// <summary>The best clear of a stage drives beside the player's hole.</summary>
    public bool Ghost { get; set; } = true;

    private bool _keepFile;

    public DesktopSettings Clone() => (DesktopSettings)MemberwiseClone();

    public override bool Equals(object? obj) =>
        obj is DesktopSettings o && o.Width == Width && o.Height == Height && o.X == X && o.Y == Y &&
        o.Fullscreen == Fullscreen && o.Music == Music && o.Ghost == Ghost;

    public override int GetHashCode() => HashCode.Combine(Width, Height, X, Y, Fullscreen, Music, Ghost);

    /// <summary>The file's text: a comment line, then one line per setting.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("# HoleTown: window, music and ghost settings of this machine (the game rewrites this file)\n");
        sb.Append("width = ").Append(Width.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("height = ").Append(Height.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (X is { } x && Y is { } y)
        {
            sb.Append("x = ").Append(x.ToString(CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("y = ").Append(y.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        sb.Append("fullscreen = ").Append(Fullscreen ? "true" : "false").Append('\n');
        sb.Append("music = ").Append(Music ? "true" : "false").Append('\n');
        sb.Append("ghost = ").Append(Ghost ? "true" : "false").Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads settings from text as text editors write it: with or without a byte-order mark, any line ends, spaces
    /// and tabs around keys and values, comments on lines of their own or after a value ("#" or ";"), and flags
    /// in any case. Null and the first problem ("line 3: ...") when the text is not a settings file.
    /// </summary>
    public static DesktopSettings? Parse(string text, out string? problem)
    {
        var s = new DesktopSettings();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.TrimStart('\uFEFF').ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] is '#' or ';') continue;
            int eq = line.IndexOf('=');
            problem = eq <= 0 ? "expected 'key = value'" : null;
            if (problem is null)
            {
                var key = line[..eq].Trim().ToLowerInvariant();
                var value = line[(eq + 1)..];
                int comment = value.IndexOfAny(['#', ';']);   // no value of a setting holds either
                value = (comment < 0 ? value : value[..comment]).Trim();
                problem = !seen.Add(key) ? $"'{key}' is given twice" : Apply(s, key, value);
            }
            if (problem is not null)
            {
                problem = $"line {i + 1}: {problem}";
                return null;
            }
        }
        if (s.X.HasValue != s.Y.HasValue)
        {
            problem = "x and y go together";
            return null;
        }
        problem = null;
        return s;
    }

    /// <summary>
    /// The settings in the file, or the defaults: when there is no file yet, or when it cannot be read, in which
    /// case it is moved aside first (the warning names the file and the problem).
    /// </summary>
    public static DesktopSettings Load(string path)
    {
        string? problem;
        try
        {
            var bytes = ReadSmall(path);
            if (bytes is null) problem = $"more than the {MaxBytes} bytes a settings file holds";
            else
            {
                var text = Decode(bytes);
                var s = Parse(text, out problem);
                if (s is not null) return s;
            }
        }
        catch (FileNotFoundException)
        {
            return new DesktopSettings();
        }
        catch (DirectoryNotFoundException)
        {
            return new DesktopSettings();
        }
        catch (DecoderFallbackException)
        {
            problem = "not text";
        }
        catch (DataFileException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"settings: cannot read {path} ({e.Message}); using the default settings");
            return new DesktopSettings();
        }
        // a file that could not be moved aside is not overwritten by this run
        return new DesktopSettings { _keepFile = !KeepAside(path, problem!) };
    }

    /// <summary>Writes the file through a temporary one, so that a run killed while writing leaves the old file whole; false on failure (logged).</summary>
    public bool Save(string path)
    {
        if (_keepFile) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            DataFile.WriteWhole(path, new UTF8Encoding(false).GetBytes(ToText()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"settings: cannot write {path}: {e.Message}");
            return false;
        }
    }

    private static string? Apply(DesktopSettings s, string key, string value)
    {
        switch (key)
        {
            case "width": return Side(value, v => s.Width = v);
            case "height": return Side(value, v => s.Height = v);
            case "x": return Position(value, v => s.X = v);
            case "y": return Position(value, v => s.Y = v);
            case "fullscreen": return Flag(value, v => s.Fullscreen = v);
            case "music": return Flag(value, v => s.Music = v);
            case "ghost": return Flag(value, v => s.Ghost = v);
            default:
                Debug.Log($"settings: skipping the unknown setting '{key}'");
                return null;
        }
    }

    private static string? Side(string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < MinSide || v > MaxSide)
            return $"'{value}' is not a window side ({MinSide} to {MaxSide} pixels)";
        set(v);
        return null;
    }

    private static string? Position(string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || Math.Abs(v) > MaxPosition)
            return $"'{value}' is not a window position";
        set(v);
        return null;
    }

    private static string? Flag(string value, Action<bool> set)
    {
        switch (value.ToLowerInvariant())
        {
            case "true": set(true); return null;
            case "false": set(false); return null;
            default: return $"'{value}' is neither true nor false";
        }
    }

    /// <summary>The file's text: UTF-8 (with or without a byte-order mark), or UTF-16 where a byte-order mark says so.</summary>
    private static string Decode(byte[] bytes)
    {
        if (bytes is [0xFF, 0xFE, ..]) return new UnicodeEncoding(false, true, throwOnInvalidBytes: true).GetString(bytes, 2, bytes.Length - 2);
        if (bytes is [0xFE, 0xFF, ..]) return new UnicodeEncoding(true, true, throwOnInvalidBytes: true).GetString(bytes, 2, bytes.Length - 2);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }

    /// <summary>The whole file, or null when it is longer than a settings file can be (read no further than that).</summary>
    private static byte[]? ReadSmall(string path) => DataFile.ReadAtMost(path, MaxBytes);

    /// <summary>Moves an unreadable file aside under the next free number and drops the oldest copies past the kept count; false when it cannot be moved.</summary>
    private static bool KeepAside(string path, string problem)
    {
        try
        {
            var name = UnreadableCopies.KeepAside(path, "settings");
            Debug.LogWarning($"settings: {path} cannot be read ({problem}); kept as {name}, using the default settings");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"settings: {path} cannot be read ({problem}) nor kept aside ({e.Message}); using the default settings and leaving the file as it is");
            return false;
        }
    }
}
