namespace Boardburst.Platform.Storage;

/// <summary>
/// A disk that refuses, for tests: when <see cref="Inject"/> is set, every step of a file
/// replacement asks it first, and a non-zero answer (an errno such as <see cref="NoSpace"/>)
/// makes that step fail as the system would have failed it. A full disk, a flush that reports
/// an I/O error or a close that loses data can so be tried without a small file system to fill,
/// which would need the right to mount one.
/// </summary>
internal static class DiskFaults
{
    /// <summary>No space left on the device.</summary>
    public const int NoSpace = 28;

    /// <summary>An input/output error.</summary>
    public const int IoError = 5;

    /// <summary>Told the step about to run and the file it runs on; returns 0 to let it run, or the errno it fails with.</summary>
    public static volatile Func<DiskOperation, string, int>? Inject;

    /// <summary>How a failure of the step reads: "Cannot " + this + " 'file'".</summary>
    public static string Verb(DiskOperation operation) => operation switch
    {
        DiskOperation.Rename => "rename over",
        DiskOperation.FolderFlush => "flush the folder of",
        _ => operation.ToString().ToLowerInvariant(),
    };

    /// <summary>The errno <paramref name="operation"/> on <paramref name="file"/> is made to fail with, or 0.</summary>
    public static int For(DiskOperation operation, string file) => Inject is { } inject ? inject(operation, file) : 0;
}
