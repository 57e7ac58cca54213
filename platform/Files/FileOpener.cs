using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Boardburst.Platform.Files;

/// <summary>
/// Opens the files a person names (on the command line, in a tool's options) so that the
/// opening itself can never hang: a named pipe (FIFO) opened the ordinary way waits until some
/// other program opens its other end, forever if none does, and a device such as /dev/zero never
/// ends. Here the file is opened without waiting, what it is is asked of the opened file itself
/// (not of its name, which could change in between), and what does not fit is refused with a
/// sentence fragment that follows the path in a message ("'x' is a folder").
/// </summary>
public static partial class FileOpener
{
    /// <summary>
    /// Opens a whole file for reading: a regular file only (a folder, a named pipe, a device or a
    /// socket is refused).
    /// </summary>
    public static bool TryOpenRead(string path, out FileStream? stream, out string problem)
    {
        stream = null;
        if (string.IsNullOrEmpty(path))
        {
            problem = "is empty";
            return false;
        }
        if (!OperatingSystem.IsLinux()) return TryOpenPortable(path, write: false, out stream, out problem);
        var fd = Open(path, ReadOnly | NonBlock | CloseOnExec | NoControllingTerminal, 0);
        if (fd < 0)
        {
            problem = Describe(Marshal.GetLastPInvokeError(), write: false);
            return false;
        }
        var kind = KindOf(fd);
        if (kind != FileKind.Regular)
        {
            Close(fd);
            problem = kind == FileKind.Folder ? "is a folder, not a file" : $"is {Name(kind)}, not a file that can be read whole";
            return false;
        }
        return Wrap(fd, FileAccess.Read, out stream, out problem);
    }

    /// <summary>
    /// Opens a file for writing from its start: a regular file (created when missing, emptied
    /// when there), a named pipe that a program is reading, or a character device (/dev/null, a
    /// terminal). A named pipe without a reader, a folder, a block device or a socket is refused.
    /// A pipe's or device's later writes wait as they always do; only the opening does not.
    /// </summary>
    public static bool TryOpenWrite(string path, out FileStream? stream, out string problem)
    {
        stream = null;
        if (string.IsNullOrEmpty(path))
        {
            problem = "is empty";
            return false;
        }
        if (!OperatingSystem.IsLinux()) return TryOpenPortable(path, write: true, out stream, out problem);
        var fd = Open(path, WriteOnly | Create | NonBlock | CloseOnExec | NoControllingTerminal, 438 /* 0666, less the umask */);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // "No such device or address" is a pipe without a reader or a socket: the name tells which.
            problem = errno == 6 && Storage.PathKinds.Of(path) == Storage.PathKind.Socket
                ? "is a socket, not a file that can be written"
                : Describe(errno, write: true);
            return false;
        }
        var kind = KindOf(fd);
        switch (kind)
        {
            case FileKind.Regular:
                // Emptied only now that it is known to be a plain file.
                if (Truncate(fd, 0) != 0)
                {
                    problem = Describe(Marshal.GetLastPInvokeError(), write: true);
                    Close(fd);
                    return false;
                }
                break;
            case FileKind.NamedPipe:
            case FileKind.CharacterDevice:
                // From here on writes wait for the reader as they would on any pipe.
                var flags = Fcntl(fd, GetFlags, 0);
                if (flags >= 0) Fcntl(fd, SetFlags, flags & ~NonBlock);
                break;
            default:
                Close(fd);
                problem = $"is {Name(kind)}, not a file that can be written";
                return false;
        }
        return Wrap(fd, FileAccess.Write, out stream, out problem);
    }

    private static bool Wrap(int fd, FileAccess access, out FileStream? stream, out string problem)
    {
        try
        {
            stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 1 << 16);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stream = null;
            problem = "cannot be opened: " + e.Message.TrimEnd('.');
            return false;
        }
    }

    /// <summary>Elsewhere: what the file's name says it is, then the ordinary open.</summary>
    private static bool TryOpenPortable(string path, bool write, out FileStream? stream, out string problem)
    {
        stream = null;
        problem = "";
        try
        {
            if (Directory.Exists(path))
            {
                problem = "is a folder, not a file";
                return false;
            }
            if (!write && !File.Exists(path))
            {
                problem = "does not exist";
                return false;
            }
            stream = write
                ? new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "cannot be opened: " + e.Message.TrimEnd('.');
            return false;
        }
    }

    private static string Describe(int errno, bool write) => errno switch
    {
        2 /* ENOENT */ => write ? "cannot be written: its folder does not exist" : "does not exist",
        20 /* ENOTDIR */ => write ? "cannot be written: a folder on its way is a file" : "does not exist (a folder on its way is a file)",
        21 /* EISDIR */ => "is a folder, not a file",
        6 /* ENXIO */ => "is a named pipe (FIFO) that no program is reading",
        13 /* EACCES */ => write ? "cannot be written: permission denied" : "cannot be read: permission denied",
        _ => (write ? "cannot be written: " : "cannot be read: ") + Marshal.GetPInvokeErrorMessage(errno).TrimEnd('.'),
    };

    private enum FileKind
    {
        Regular,
        Folder,
        NamedPipe,
        CharacterDevice,
        BlockDevice,
        Socket,
        Other,
    }

    private static string Name(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.NamedPipe => "a named pipe (FIFO)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.Regular => "a file",
        _ => "not a regular file",
    };

    private static FileKind KindOf(int fd)
    {
        // struct statx has the same layout on every Linux architecture; stx_mode is the u16 at offset 28.
        Span<byte> buffer = stackalloc byte[256];
        int result;
        unsafe
        {
            fixed (byte* b = buffer)
                result = Statx(fd, "", EmptyPath, StatxType, b);
        }
        if (result != 0) return FileKind.Other;
        var mode = BitConverter.ToUInt16(buffer.Slice(28, 2));
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.NamedPipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    // Linux open(2) flags, the same on x86-64 and arm64.
    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlock = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int GetFlags = 3;
    private const int SetFlags = 4;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int Truncate(int fd, long length);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
