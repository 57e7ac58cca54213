using System.Runtime.InteropServices;

namespace Boardburst.Platform.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old file or the new one,
/// never a torn one: the bytes go to a temporary file beside it, which is flushed to disk and
/// renamed over the target, and then the folder is flushed so that the rename is on disk too.
/// The preference store and the bundle cache write through here.
/// </summary>
internal static class AtomicFile
{
    private const int EINTR = 4;
    private const int EINVAL = 22;
    private const int ENOTSUP = 95;

    private static bool _directorySyncUnavailable;

    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/>, through <paramref name="tempPath"/>
    /// (in the same folder, so the rename stays within one file system). The folder is made when
    /// missing. On failure the temporary file is removed and the old file is left as it was; a
    /// flush that fails is a failure like any other, since the bytes may not be on the disk.
    /// </summary>
    /// <param name="flushFolder">Also flush the folder, so that the rename survives a power loss.</param>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not writable.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string tempPath, bool flushFolder = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        try
        {
            Fault(DiskOperation.Create, tempPath);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                Fault(DiskOperation.Write, tempPath);
                stream.Write(bytes);
                Fault(DiskOperation.Flush, tempPath);
                stream.Flush(flushToDisk: true);
                Fault(DiskOperation.Close, tempPath);
            }
            Fault(DiskOperation.Rename, path);
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
        if (flushFolder) FlushFolder(folder, path);
    }

    /// <summary>Deletes a file if it can; a file that stays (in use, no right) is left alone.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temp file is harmless: the next write truncates or replaces it.
        }
    }

    private static void Fault(DiskOperation operation, string file)
    {
        var errno = DiskFaults.For(operation, file);
        if (errno != 0) throw new IOException($"Cannot {DiskFaults.Verb(operation)} '{file}': {Marshal.GetPInvokeErrorMessage(errno)}.", errno);
    }

    /// <summary>
    /// Flushes the folder so that the rename itself is on disk, where the system allows it. A
    /// flush that fails means the rename may not survive a power loss: the write is not saved.
    /// </summary>
    /// <exception cref="IOException">The folder's flush failed.</exception>
    public static void FlushFolder(string folder, string path)
    {
        // Windows has no way to open a folder for flushing; its rename is journaled by the file system.
        if (_directorySyncUnavailable || OperatingSystem.IsWindows()) return;
        int errno;
        try
        {
            var fd = Native.open(folder, 0 /* O_RDONLY */);
            // A folder that cannot be opened cannot be flushed either; the rename is done.
            if (fd < 0) return;
            errno = DiskFaults.For(DiskOperation.FolderFlush, folder);
            if (errno == 0)
            {
                while (Native.fsync(fd) != 0 && (errno = Marshal.GetLastPInvokeError()) == EINTR) errno = 0;
            }
            // Nothing was written through this descriptor: a failed close cannot have lost anything,
            // and after EINTR Linux has released it already, so it is never closed twice.
            _ = Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _directorySyncUnavailable = true;
            return;
        }
        // Some file systems cannot flush a folder at all; there is nothing more to do there.
        if (errno is 0 or EINVAL or ENOTSUP) return;
        throw new IOException($"Cannot flush the folder of '{path}': {Marshal.GetPInvokeErrorMessage(errno)}.", errno);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
