namespace Boardburst.Platform.Resources;

/// <summary>
/// Checks of paths that address files inside a folder (resources, scenes, archive entries). A
/// valid path is relative, uses '/' between non-empty parts, and has no "." or ".." parts, no
/// backslashes, drive letters or control characters. On disk, the file found must also really
/// lie inside the folder once symbolic links are followed.
/// </summary>
public static class ResourcePaths
{
    /// <summary>Throws <see cref="ResourcePathException"/> unless <paramref name="path"/> is a valid relative path.</summary>
    public static void Validate(string? path)
    {
        if (Problem(path) is { } problem) throw new ResourcePathException(path ?? "", problem);
    }

    public static bool IsValid(string? path) => Problem(path) is null;

    /// <summary>Why the path is refused, or null when it is valid.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "it is empty";
        if (path.Length > 1024) return "it is longer than 1024 characters";
        if (path[0] == '/') return "it is absolute; give a path relative to the folder";
        if (path.Contains('\\')) return "it contains a backslash; separate folders with '/'";
        if (path.Contains(':')) return "it contains ':' (a drive letter or a URL); give a path relative to the folder";
        foreach (var ch in path)
            if (char.IsControl(ch)) return "it contains a control character";
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) return "it has an empty part (\"//\" or a trailing '/')";
            if (part == "..") return "it has a \"..\" part, which would leave the folder";
            if (part == ".") return "it has a \".\" part";
        }
        if (System.IO.Path.IsPathRooted(path)) return "it is absolute; give a path relative to the folder";
        return null;
    }

    /// <summary>
    /// The full path of the existing file <paramref name="relative"/> inside <paramref name="root"/>,
    /// or null when there is none. Throws when the file would lie outside the folder.
    /// </summary>
    internal static string? FindFile(string root, string relative)
    {
        var fullRoot = System.IO.Path.GetFullPath(root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(fullRoot, relative));
        if (!IsInside(fullRoot, full))
            throw new ResourcePathException(relative, "it would leave the folder");
        if (!File.Exists(full)) return null;
        var realRoot = RealPath(fullRoot);
        var real = RealPath(full);
        if (realRoot is null || real is null || !IsInside(realRoot, real))
            throw new ResourcePathException(relative, "it leads through a symbolic link to a file outside the folder");
        return full;
    }

    internal static bool IsInside(string root, string full)
    {
        var prefix = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it followed; null when a link is broken or loops.</summary>
    private static string? RealPath(string full)
    {
        var rootOfPath = System.IO.Path.GetPathRoot(full) ?? "/";
        var current = rootOfPath;
        var parts = full[rootOfPath.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = System.IO.Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            try
            {
                if (info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null || !target.Exists) return null;
                    next = System.IO.Path.GetFullPath(target.FullName);
                }
            }
            catch (IOException)
            {
                return null;
            }
            current = next;
        }
        return current;
    }
}
