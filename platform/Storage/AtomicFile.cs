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
    private static bool _directorySyncUnavailable;

    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/>, through <paramref name="tempPath"/>
    /// (in the same folder, so the rename stays within one file system). The folder is made when
    /// missing. On failure the temporary file is removed and the old file is left as it was.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file is not writable.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string tempPath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
        SyncDirectory(folder);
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

    /// <summary>Flushes the folder so that the rename itself is on disk, where the system allows it.</summary>
    private static void SyncDirectory(string folder)
    {
        // Windows has no way to open a folder for flushing; its rename is journaled by the file system.
        if (_directorySyncUnavailable || OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Native.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try
            {
                Native.fsync(fd);
            }
            finally
            {
                Native.close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _directorySyncUnavailable = true;
        }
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
