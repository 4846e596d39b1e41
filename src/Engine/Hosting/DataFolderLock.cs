using System.Text;

namespace HoleTown.Engine;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);

/// <summary>
/// Keeps one running game per data folder: an exclusive lock of the operating system on "HoleTown.lock" in the
/// folder, held for as long as the game runs. The system lets go of it when the process ends in any way (a
/// crash or a kill included), so no stale lock is left behind; the process number written in the file only
/// helps the message of the game that is turned away.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "HoleTown.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null with the reason when it is not taken: because another game holds it
    /// (<paramref name="heldByAnother"/>), or because the lock file cannot be used (a read-only folder, an odd
    /// entry at its name), in which case a game may still run, only without the hold.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldByAnother, out string reason)
    {
        heldByAnother = false;
        var path = Path.Combine(folder, FileName);
        FileStream? file = null;
        try
        {
            Directory.CreateDirectory(folder);
            file = DataFile.OpenReadWrite(path);
            if (!Lock(file))
            {
                var holder = Holder(file);
                file.Dispose();
                heldByAnother = true;
                reason = "another HoleTown" + (holder is null ? "" : " (process " + holder + ")") + " is already running on the data folder " + folder;
                return null;
            }
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            file.Flush();
            reason = "";
            return new DataFolderLock(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            reason = "cannot lock the data folder " + folder + " (" + e.Message + ")";
            return null;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    private static bool Lock(FileStream file)
    {
        if (DataFile.Native.Supported) return DataFile.Native.TryLock(file);
        if (OperatingSystem.IsMacOS()) return true;   // no region locks there: the folder is not held
        try
        {
            file.Lock(0, 1);
            return true;
        }
        catch (IOException) { return false; }
    }

    /// <summary>The process number the holder wrote, when it can be read.</summary>
    private static string? Holder(FileStream file)
    {
        try
        {
            var buffer = new byte[16];
            file.Position = 0;
            int n = file.Read(buffer);
            var text = Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return text.Length > 0 && text.All(char.IsAsciiDigit) ? text : null;
        }
        catch (IOException) { return null; }
    }
}
