namespace Boardburst.Platform.Storage;

/// <summary>The steps of an atomic file replacement, as <see cref="DiskFaults"/> names them.</summary>
internal enum DiskOperation
{
    /// <summary>Creating (or truncating) the temporary file.</summary>
    Create,
    /// <summary>Writing the bytes into the temporary file.</summary>
    Write,
    /// <summary>Flushing the temporary file to the disk.</summary>
    Flush,
    /// <summary>Closing the temporary file.</summary>
    Close,
    /// <summary>Renaming the temporary file over the target.</summary>
    Rename,
    /// <summary>Flushing the folder, so that the rename is on disk too.</summary>
    FolderFlush,
}
