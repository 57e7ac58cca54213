using System.Runtime.InteropServices;
using System.Text;

namespace Boardburst.Platform.Storage;

/// <summary>
/// Replaces one file again and again, as <see cref="AtomicFile.Replace"/> does (temp file beside
/// it, flushed to disk, renamed over the file, the folder flushed), for a caller that rewrites
/// the same file often and must not allocate doing so.
/// </summary>
/// <remarks>
/// On Linux the file operations are direct calls into the C library on paths encoded once, as
/// null-terminated UTF-8, when the writer is made: no stream, handle object or string is made
/// per write. Elsewhere, or when the C library cannot be reached, it goes through
/// <see cref="AtomicFile.Replace"/>. Not thread-safe: one thread writes through one instance.
/// </remarks>
internal sealed unsafe partial class AtomicFileWriter
{
    // The generic Linux values, shared by every architecture .NET runs on.
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 0x1;
    private const int O_CREAT = 0x40;
    private const int O_TRUNC = 0x200;
    private const int O_CLOEXEC = 0x80000;
    // rw for everybody, narrowed by the umask: what a file made by FileStream gets.
    private const int NewFileMode = 0x1B6;

    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int EINTR = 4;
    private const int EACCES = 13;
    private const int EINVAL = 22;
    private const int ENOTSUP = 95;

    private static bool _nativeUnavailable;

    private readonly string _path;
    private readonly string _tempPath;
    private readonly string _folder;
    private readonly byte[] _pathZ;
    private readonly byte[] _tempPathZ;
    private readonly byte[] _folderZ;

    /// <param name="path">The file to replace.</param>
    /// <param name="tempPath">The temporary file, in the same folder, so that the rename stays within one file system.</param>
    public AtomicFileWriter(string path, string tempPath)
    {
        _path = Path.GetFullPath(path);
        _tempPath = Path.GetFullPath(tempPath);
        _folder = Path.GetDirectoryName(_path)!;
        _pathZ = Terminated(_path);
        _tempPathZ = Terminated(_tempPath);
        _folderZ = Terminated(_folder);
    }

    /// <summary>True when writes go through the C library (Linux), false when through the managed path.</summary>
    public static bool UsesNativeCalls => OperatingSystem.IsLinux() && !_nativeUnavailable;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the file. The folder is made when missing. On failure the
    /// temporary file is removed and the old file is left as it was.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not writable.</exception>
    /// <param name="flushFolder">
    /// Also flush the folder, so that the rename survives a power loss. Without it the file is
    /// still whole after any crash, and the old or the new one: only the newest rename may be lost.
    /// </param>
    public void Replace(ReadOnlySpan<byte> bytes, bool flushFolder = true)
    {
        if (UsesNativeCalls)
        {
            try
            {
                ReplaceNative(bytes, flushFolder);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Nothing was written: the first call into the library is the one that failed.
                _nativeUnavailable = true;
            }
        }
        AtomicFile.Replace(_path, bytes, _tempPath, flushFolder);
    }

    /// <summary>Flushes the folder only, for a file replaced earlier without <c>flushFolder</c>, so that its rename survives a power loss.</summary>
    /// <exception cref="IOException">The flush failed.</exception>
    public void FlushFolder()
    {
        if (UsesNativeCalls)
        {
            fixed (byte* folder = _folderZ)
            {
                var errno = FlushFolderNative(folder, _folder);
                if (errno != 0) throw Failure("flush the folder of", _path, errno);
            }
            return;
        }
        AtomicFile.FlushFolder(_folder, _path);
    }

    private void ReplaceNative(ReadOnlySpan<byte> bytes, bool flushFolder)
    {
        fixed (byte* path = _pathZ)
        fixed (byte* temp = _tempPathZ)
        fixed (byte* folder = _folderZ)
        fixed (byte* data = bytes)
        {
            var fd = OpenTemp(temp);
            if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT)
            {
                // The folder is missing (first run, or removed meanwhile): make it, as the managed path does.
                Directory.CreateDirectory(_folder);
                fd = OpenTemp(temp);
            }
            if (fd < 0) throw Failure("create", _tempPath, Marshal.GetLastPInvokeError());

            // Every step's outcome is looked at; the first one that fails is the reason the file
            // was not replaced. The temp file is closed whatever happened, and removed unless it
            // became the file.
            var (step, errno) = WriteAll(fd, data, bytes.Length);
            if (errno == 0) (step, errno) = ("flush", Flush(fd, _tempPath, DiskOperation.Flush));
            var closed = CloseFile(fd, _tempPath);
            if (errno == 0 && closed != 0) (step, errno) = ("close", closed);
            if (errno == 0) (step, errno) = ("rename over", Rename(temp, path));
            if (errno != 0)
            {
                Native.Unlink(temp);
                throw Failure(step, step == "rename over" ? _path : _tempPath, errno);
            }
            if (!flushFolder) return;
            errno = FlushFolderNative(folder, _folder);
            // The file is replaced, but the rename may not survive a power loss: not saved yet.
            if (errno != 0) throw Failure("flush the folder of", _path, errno);
        }
    }

    private int Rename(byte* temp, byte* path)
    {
        var fault = DiskFaults.For(DiskOperation.Rename, _path);
        if (fault != 0) return fault;
        return Native.Rename(temp, path) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    private int OpenTemp(byte* temp)
    {
        var fault = DiskFaults.For(DiskOperation.Create, _tempPath);
        if (fault != 0)
        {
            Marshal.SetLastPInvokeError(fault);
            return -1;
        }
        int fd;
        do fd = Native.Open(temp, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, NewFileMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd;
    }

    private (string Step, int Errno) WriteAll(int fd, byte* data, int length)
    {
        var fault = DiskFaults.For(DiskOperation.Write, _tempPath);
        if (fault != 0) return ("write", fault);
        var done = 0;
        while (done < length)
        {
            var n = Native.Write(fd, data + done, (nuint)(length - done));
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                return ("write", errno);
            }
            done += (int)n;
        }
        return ("write", 0);
    }

    /// <summary>fsync, retried when interrupted: 0, or the errno it failed with (a failed flush is a failed save).</summary>
    private static int Flush(int fd, string file, DiskOperation operation)
    {
        var fault = DiskFaults.For(operation, file);
        if (fault != 0) return fault;
        while (Native.Fsync(fd) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return errno;
        }
        return 0;
    }

    /// <summary>
    /// close: 0, or the errno it failed with. The descriptor is gone either way (it must not be
    /// closed again, not even after EINTR, as Linux has released it); a close that fails after a
    /// good flush may still have lost data (some network file systems report late).
    /// </summary>
    private static int CloseFile(int fd, string file)
    {
        var closed = Native.Close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        var fault = DiskFaults.For(DiskOperation.Close, file);
        if (fault != 0) return fault;
        return closed == EINTR ? 0 : closed;
    }

    /// <summary>
    /// Flushes the folder so that the rename is on disk too: 0, or the errno. A folder that
    /// cannot be opened, or a file system that cannot flush folders (EINVAL), is left, as the
    /// managed path does: there is nothing more to be done for the rename there.
    /// </summary>
    private static int FlushFolderNative(byte* folder, string name)
    {
        int fd;
        do fd = Native.Open(folder, O_RDONLY | O_CLOEXEC, 0);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) return 0;
        var errno = Flush(fd, name, DiskOperation.FolderFlush);
        if (errno is EINVAL or ENOTSUP) errno = 0;
        // Nothing was written through this descriptor: a failed close cannot have lost anything.
        _ = CloseFile(fd, name);
        return errno;
    }

    private static Exception Failure(string what, string file, int errno)
    {
        var reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno is EACCES or EPERM
            ? new UnauthorizedAccessException($"Access to the path '{file}' is denied ({reason}).")
            : new IOException($"Cannot {what} '{file}': {reason}.", errno);
    }

    private static byte[] Terminated(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static partial class Native
    {
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
        public static partial int Open(byte* path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
        public static partial nint Write(int fd, byte* buffer, nuint count);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int Close(int fd);

        [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
        public static partial int Rename(byte* from, byte* to);

        [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
        public static partial int Unlink(byte* path);
    }
}
