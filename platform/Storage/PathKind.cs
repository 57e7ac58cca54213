using System.Runtime.InteropServices;

namespace Boardburst.Platform.Storage;

/// <summary>What a path names on disk, as far as reading and writing files goes.</summary>
public enum PathKind
{
    Missing,
    RegularFile,
    Folder,
    NamedPipe,
    Socket,
    CharacterDevice,
    BlockDevice,
    /// <summary>Something the system reports but that fits none of the above.</summary>
    Other,
}

/// <summary>
/// Tells regular files from everything else before a file is opened: opening a named pipe (FIFO)
/// waits until some other program writes to it, and a device never ends, so code that reads or
/// writes whole files asks here first.
/// </summary>
public static partial class PathKinds
{
    /// <summary>The kind of <paramref name="path"/>, following symbolic links.</summary>
    public static PathKind Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind)) return kind;
        // Elsewhere the portable answer: folders and files; other kinds show as files.
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    /// <summary>"a folder", "a named pipe (FIFO)", …: for messages.</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.RegularFile => "a file",
        PathKind.Folder => "a folder",
        PathKind.NamedPipe => "a named pipe (FIFO)",
        PathKind.Socket => "a socket",
        PathKind.CharacterDevice => "a character device",
        PathKind.BlockDevice => "a block device",
        _ => "not a regular file",
    };

    private static bool TryStatx(string path, out PathKind kind)
    {
        kind = PathKind.Other;
        // struct statx has the same layout on every Linux architecture; stx_mode is the u16 at offset 28.
        Span<byte> buffer = stackalloc byte[256];
        int result;
        try
        {
            unsafe
            {
                fixed (byte* b = buffer)
                    result = Statx(AtFdCwd, path, 0, StatxType, b);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is 2 /* ENOENT */ or 20 /* ENOTDIR */) { kind = PathKind.Missing; return true; }
            return false;
        }
        var mode = BitConverter.ToUInt16(buffer.Slice(28, 2));
        kind = (mode & 0xF000) switch
        {
            0x8000 => PathKind.RegularFile,
            0x4000 => PathKind.Folder,
            0x1000 => PathKind.NamedPipe,
            0xC000 => PathKind.Socket,
            0x2000 => PathKind.CharacterDevice,
            0x6000 => PathKind.BlockDevice,
            _ => PathKind.Other,
        };
        return true;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
