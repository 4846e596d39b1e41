using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HoleTown.Engine.Core;

/// <summary>What stands at a name, looked at without following a symbolic link.</summary>
public enum DataFileKind { Missing, Regular, Directory, Link, Other }

/// <summary>A name in the data folder that holds something other than a regular file of its own.</summary>
public sealed class DataFileException(string message) : IOException(message);

/// <summary>
/// Opens the files of the persistent data folder (the save, its temporary file, the logs, analytics, the lock)
/// as regular files only. A symbolic link is never followed, and a directory, FIFO, device or socket at the
/// name is refused with a <see cref="DataFileException"/> instead of being read, written or waited on: every
/// open is non-blocking, so a FIFO cannot hold the game. A file that is written in place must also have no
/// other name (a hard link), so that nothing outside the folder changes with it.
/// On Linux this is checked on the open file itself (no race between the look and the open); elsewhere the
/// name is looked at just before it is opened.
/// </summary>
public static partial class DataFile
{
    /// <summary>What stands at the name; a link is reported as a link, whatever it points at.</summary>
    public static DataFileKind KindAt(string path)
    {
        if (Native.Supported) return Native.KindAt(path);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint))) return DataFileKind.Link;
        if (info.Exists) return DataFileKind.Regular;
        if (Directory.Exists(path)) return new DirectoryInfo(path).LinkTarget is not null ? DataFileKind.Link : DataFileKind.Directory;
        return DataFileKind.Missing;
    }

    /// <summary>Opens a regular file for reading. A missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static FileStream OpenRead(string path)
    {
        if (Native.Supported) return Native.Open(path, Native.Mode.Read);
        RequireRegular(path, missingIsError: true);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>Opens a regular file of its own for appending, creating it when it is missing.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (Native.Supported) return Native.Open(path, Native.Mode.Append);
        RequireRegular(path, missingIsError: false);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>
    /// Creates a new, empty file at the name. A regular file left there (by a run that was stopped) is removed
    /// first, so that what is written never lands in a file shared with another name; anything else at the name
    /// is refused and left as it is.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        var kind = KindAt(path);
        if (kind == DataFileKind.Regular) File.Delete(path);
        else if (kind != DataFileKind.Missing) throw NotRegular(path, kind);
        if (Native.Supported) return Native.Open(path, Native.Mode.CreateNew);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>The whole file, or null when it is longer than <paramref name="maxBytes"/> (read no further than one byte past that).</summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        var buffer = new byte[maxBytes + 1];
        int length = 0, read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
        return length > maxBytes ? null : buffer[..length];
    }

    /// <summary>
    /// Writes the file whole through "NAME.tmp", flushed to the disk and then renamed over it, so that a run killed
    /// while writing leaves the old file as it was. On a failure (thrown for the caller to tell) the temporary file
    /// is removed; anything but a regular file at the name is refused and left as it is.
    /// </summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = CreateNew(temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            var kind = KindAt(path);
            if (kind is not (DataFileKind.Regular or DataFileKind.Missing)) throw NotRegular(path, kind);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (KindAt(temp) == DataFileKind.Regular) File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Opens (or creates) a regular file of its own for reading and writing, without truncating it.</summary>
    internal static FileStream OpenReadWrite(string path)
    {
        if (Native.Supported) return Native.Open(path, Native.Mode.ReadWrite);
        RequireRegular(path, missingIsError: false);
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
    }

    /// <summary>
    /// Gives an entry a new name in the same folder, whatever kind it is (a link is renamed, not followed); the
    /// new name must be free: an entry there is never replaced.
    /// </summary>
    public static void RenameToFreeName(string from, string to)
    {
        if (Native.Supported)
        {
            Native.RenameNoReplace(from, to);
            return;
        }
        if (KindAt(to) != DataFileKind.Missing) throw new IOException($"{Path.GetFileName(to)} is taken");
        if (KindAt(from) == DataFileKind.Directory) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    /// <summary>Why the entry at the name is refused, in words a log reader follows.</summary>
    internal static DataFileException NotRegular(string path, DataFileKind kind) => new(Path.GetFileName(path) + kind switch
    {
        DataFileKind.Link => " is a symbolic link, not a regular file",
        DataFileKind.Directory => " is a directory, not a regular file",
        _ => " is a FIFO, device or socket, not a regular file",
    });

    private static void RequireRegular(string path, bool missingIsError)
    {
        var kind = KindAt(path);
        if (kind == DataFileKind.Missing && missingIsError) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (kind is not (DataFileKind.Regular or DataFileKind.Missing)) throw NotRegular(path, kind);
    }

    /// <summary>The Linux calls: open without following links and without blocking, then look at the open file.</summary>
    internal static unsafe partial class Native
    {
        private const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private static int O_DIRECTORY => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 1, STATX_MODE = 2, STATX_NLINK = 4;
#pragma warning disable IDE1006 // the system's own names, as its headers spell them
        private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000;
#pragma warning restore IDE1006
        private const uint RENAME_NOREPLACE = 1;
        private const int ENOENT = 2, ELOOP = 40, EISDIR = 21, ENXIO = 6, EEXIST = 17, EWOULDBLOCK = 11;
        private const int LOCK_EX = 2, LOCK_NB = 4;

        public enum Mode { Read, Append, CreateNew, ReadWrite }

        /// <summary>Linux on the processors whose open flags are known here (the link flag differs between them).</summary>
        public static readonly bool Supported = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is
            Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

        private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

        public static DataFileKind KindAt(string path)
        {
            if (!Stat(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out int mode, out _, out int error))
                return error == ENOENT || error == 20 /* ENOTDIR */ ? DataFileKind.Missing : throw Failure(path, error);
            return Kind(mode);
        }

        public static FileStream Open(string path, Mode mode)
        {
            int flags = O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC | mode switch
            {
                Mode.Read => O_RDONLY,
                Mode.Append => O_WRONLY | O_APPEND | O_CREAT,
                Mode.CreateNew => O_WRONLY | O_CREAT | O_EXCL,
                _ => O_RDWR | O_CREAT,
            };
            int fd = open(path, flags, 0x1A4 /* 0644 */);
            if (fd < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                throw error switch
                {
                    ENOENT when mode == Mode.Read => new FileNotFoundException($"Could not find file '{path}'.", path),
                    ELOOP => NotRegular(path, DataFileKind.Link),
                    EISDIR => NotRegular(path, DataFileKind.Directory),
                    ENXIO => NotRegular(path, DataFileKind.Other),   // a FIFO with no reader
                    EEXIST => new IOException(Path.GetFileName(path) + " appeared while it was being created"),
                    _ => Failure(path, error),
                };
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                if (!Stat(fd, "", AT_EMPTY_PATH, out int fileMode, out uint links, out int error)) throw Failure(path, error);
                var kind = Kind(fileMode);
                if (kind != DataFileKind.Regular) throw NotRegular(path, kind);
                if (mode is Mode.Append or Mode.ReadWrite && links > 1)
                    throw new DataFileException(Path.GetFileName(path) + " has other names (hard links), not a file of its own");
                var stream = new FileStream(handle, mode == Mode.Read ? FileAccess.Read : mode == Mode.ReadWrite ? FileAccess.ReadWrite : FileAccess.Write, bufferSize: 0);
                if (mode == Mode.Append) stream.Seek(0, SeekOrigin.End);
                return stream;
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        public static void RenameNoReplace(string from, string to)
        {
            if (renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0) return;
            int error = Marshal.GetLastPInvokeError();
            throw error == EEXIST ? new IOException($"{Path.GetFileName(to)} is taken") : Failure(from, error);
        }

        /// <summary>An exclusive lock on the open file, held until it is closed or the process ends; false when another holds it.</summary>
        public static bool TryLock(FileStream stream) => TryLock(stream.SafeFileHandle, stream.Name);

        /// <summary>An exclusive lock on an open file or folder, held until it is closed or the process ends; false when another holds it.</summary>
        public static bool TryLock(SafeFileHandle handle, string name)
        {
            if (flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0) return true;
            int error = Marshal.GetLastPInvokeError();
            if (error == EWOULDBLOCK) return false;
            throw Failure(name, error);
        }

        /// <summary>Opens a folder itself (following a link to it), to hold a lock on it; the failure carries the system's error number.</summary>
        public static SafeFileHandle OpenFolder(string path)
        {
            int fd = open(path, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        private static DataFileKind Kind(int mode) => (mode & S_IFMT) switch
        {
            S_IFREG => DataFileKind.Regular,
            S_IFDIR => DataFileKind.Directory,
            S_IFLNK => DataFileKind.Link,
            _ => DataFileKind.Other,
        };

        /// <summary>The system's words for the error; the error number is the exception's HResult.</summary>
        private static IOException Failure(string path, int error) => new(Path.GetFileName(path) + ": " + Marshal.GetPInvokeErrorMessage(error), error);

        /// <summary>The type and mode, and the number of names, from statx (its layout is the same on every processor).</summary>
        private static bool Stat(int dirfd, string path, int flags, out int mode, out uint links, out int error)
        {
            byte* buffer = stackalloc byte[256];
            if (statx(dirfd, path, flags, STATX_TYPE | STATX_MODE | STATX_NLINK, buffer) != 0)
            {
                error = Marshal.GetLastPInvokeError();
                mode = 0;
                links = 0;
                return false;
            }
            error = 0;
            links = *(uint*)(buffer + 16);   // stx_nlink
            mode = *(ushort*)(buffer + 28);  // stx_mode
            return true;
        }

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int open(string path, int flags, int mode);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int flock(int fd, int operation);
    }
}
