using System.Text;
using Microsoft.Win32.SafeHandles;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Hosting;

/// <summary>Another running game holds the data folder.</summary>
public sealed class DataFolderInUseException(string message) : Exception(message);

/// <summary>The data folder cannot hold the game's files at all (not a folder, not reachable, not writable); the message names it and why.</summary>
public sealed class DataFolderUnusableException(string message) : Exception(message);

/// <summary>
/// Keeps one running game per data folder. On Linux the lock of the operating system is held on the folder
/// itself, which nothing put at a name inside it can replace: whatever stands at "HoleTown.lock" (a directory,
/// a link, a FIFO, another name of a file) and whatever happens to it while the game runs (deleted, replaced, a
/// full disk), a second game is refused. "HoleTown.lock" is locked as well, when it can be, so that an older game
/// that knows only that lock is kept out too, and it holds the process number for the message of the game that is
/// turned away. Elsewhere the lock is the one on "HoleTown.lock". The system lets go of every lock when the
/// process ends in any way (a crash or a kill included), so no stale lock is left behind.
/// Before anything is locked the folder is checked: created when missing, and refused with
/// <see cref="DataFolderUnusableException"/> when it is no folder or cannot be written.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "HoleTown.lock";

    /// <summary>The longest name the game gives a file in the folder ("SaveData.xml.bad.2147483647.tmp" and the like).</summary>
    internal const int LongestFileName = 40;

    /// <summary>The longest path the system opens, in bytes, the terminating zero left out.</summary>
    internal const int LongestPath = 4095;

    private const int EPERM = 1, ENOTDIR = 20, EACCES = 13, EROFS = 30, ENAMETOOLONG = 36, ELOOP = 40;

    private SafeFileHandle? _folder;
    private FileStream? _file;

    private DataFolderLock(SafeFileHandle? folder, FileStream? file)
    {
        _folder = folder;
        _file = file;
    }

    /// <summary>
    /// Checks the folder and takes its lock; null with the reason when the lock is not taken: because another
    /// game holds it (<paramref name="heldByAnother"/>), or because the system offers no lock there, in which case
    /// a game may still run, only without the hold. <paramref name="note"/> says what went wrong on the way
    /// without loosening the hold (the process number could not be written), or is empty.
    /// </summary>
    /// <exception cref="DataFolderUnusableException">The folder is no folder, cannot be made, reached or written.</exception>
    public static DataFolderLock? TryTake(string folder, out bool heldByAnother, out string reason, out string note)
    {
        heldByAnother = false;
        reason = note = "";
        Prepare(folder);
        var path = Path.Combine(folder, FileName);
        SafeFileHandle? held = null;
        FileStream? file = null;
        try
        {
            if (DataFile.Native.Supported)
            {
                try { held = DataFile.Native.OpenFolder(folder); }
                catch (IOException e) { throw Unusable(folder, "cannot open it (" + Reason(e) + ")"); }
                if (!DataFile.Native.TryLock(held, folder))
                {
                    held.Dispose();
                    held = null;
                    heldByAnother = true;
                    reason = HeldMessage(folder, HolderAt(path));
                    return null;
                }
            }
            try { file = DataFile.OpenReadWrite(path); }
            catch (DataFileException e)
            {
                // something else stands at the name: the folder's own lock holds all the same
                if (held is null) throw;
                note = e.Message + "; the folder is held all the same";
                Probe(folder);
                var onlyFolder = new DataFolderLock(held, null);
                held = null;
                return onlyFolder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && CannotWrite(e))
            {
                throw Unusable(folder, "cannot write in it (" + Reason(e) + ")");
            }
            if (!Lock(file))
            {
                var holder = Holder(file);
                file.Dispose();
                file = null;
                held?.Dispose();
                held = null;
                heldByAnother = true;
                reason = HeldMessage(folder, holder);
                return null;
            }
            try
            {
                file.SetLength(0);
                file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                file.Flush();
            }
            catch (IOException e)
            {
                // a full disk: the lock is taken, only the number for the message is missing
                note = "cannot write the process number into " + FileName + " (" + e.Message + "); the folder is held all the same";
            }
            var taken = new DataFolderLock(held, file);
            held = null;
            file = null;
            return taken;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "cannot lock the data folder " + folder + " (" + e.Message + ")";
            return null;
        }
        finally
        {
            file?.Dispose();
            held?.Dispose();
        }
    }

    /// <summary>
    /// Creates the folder when it is missing, and refuses one the game cannot keep its files in: a regular file
    /// or a link that leads nowhere at its name, a parent that may not be searched, a path too long for the
    /// names of the game's files.
    /// </summary>
    /// <exception cref="DataFolderUnusableException">With the folder and the reason in one line.</exception>
    public static void Prepare(string folder)
    {
        int bytes = Encoding.UTF8.GetByteCount(folder);
        if (bytes + 1 + LongestFileName > LongestPath)
            throw Unusable(folder, $"the path is {bytes} bytes long; with the names of the game's files it passes the {LongestPath} bytes the system opens");
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(folder)) throw Unusable(folder, NotAFolder(folder) ?? "cannot reach or create it (" + Reason(e) + ")");
        }
        if (!Directory.Exists(folder)) throw Unusable(folder, NotAFolder(folder) ?? "it cannot be reached");
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        _folder?.Dispose();
        _folder = null;
    }

    private static DataFolderUnusableException Unusable(string folder, string reason) =>
        new("HoleTown: cannot use the data folder " + folder + ": " + reason);

    private static string HeldMessage(string folder, string? holder) =>
        "another HoleTown" + (holder is null ? "" : " (process " + holder + ")") + " is already running on the data folder " + folder;

    /// <summary>What stands at the folder's name, or at the name of one of its parents, when it is not a folder.</summary>
    private static string? NotAFolder(string folder)
    {
        try
        {
            for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            {
                var kind = DataFile.KindAt(at);
                if (kind == DataFileKind.Missing || Directory.Exists(at)) continue;
                var what = at == folder ? "it is" : at + " is";
                if (kind == DataFileKind.Link) return what + " a symbolic link (to " + new FileInfo(at).LinkTarget + ") that leads to no folder";
                return what + (kind == DataFileKind.Regular ? " a file, not a folder" : " a FIFO, device or socket, not a folder");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Whether the failure to open the lock file says the folder takes no files (rather than that something odd stands at the name).</summary>
    private static bool CannotWrite(Exception e) =>
        e is UnauthorizedAccessException or PathTooLongException ||
        (DataFile.Native.Supported && e.HResult is EPERM or EACCES or EROFS or ENAMETOOLONG or ENOTDIR or ELOOP);

    /// <summary>The system's reason, without the path the message already names.</summary>
    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is PathTooLongException) return "the path is too long";
        var message = e.Message;
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        if (DataFile.Native.Supported && colon >= 0 && e.HResult != 0) message = message[(colon + 2)..];
        // the system's "Permission denied" reads on inside the line
        return message.Length > 1 && char.IsLower(message[1]) ? char.ToLowerInvariant(message[0]) + message[1..] : message;
    }

    /// <summary>Whether a file can be made in the folder, when the lock file cannot tell (an odd entry at its name).</summary>
    private static void Probe(string folder)
    {
        var probe = Path.Combine(folder, FileName + ".probe");
        try
        {
            DataFile.CreateNew(probe).Dispose();
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && CannotWrite(e))
        {
            throw Unusable(folder, "cannot write in it (" + Reason(e) + ")");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // a full disk still plays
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

    /// <summary>The process number the holder wrote in the lock file, when there is one to read.</summary>
    private static string? HolderAt(string path)
    {
        try
        {
            using var file = DataFile.OpenRead(path);
            return Holder(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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
