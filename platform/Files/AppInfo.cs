namespace Boardburst.Platform.Files;

/// <summary>The application's name and folders.</summary>
public static class AppInfo
{
    public const string ProductName = "Boardburst";

    private static string? _dataPath;
    private static string? _persistentDataPath;

    /// <summary>
    /// The application's data folder: the <c>assets</c> folder shipped with the program (it holds
    /// <c>Resources/</c>). Next to the program when it has been copied there, otherwise the
    /// nearest <c>assets</c> folder above it (running from a source checkout).
    /// </summary>
    public static string DataPath => _dataPath ??= FindDataPath();

    /// <summary>Where the game keeps what it writes: the preference store and the log.</summary>
    public static string PersistentDataPath => _persistentDataPath ??= DefaultPersistentDataPath();

    /// <summary>The user's data folder for the product, used when no other folder is given.</summary>
    public static string DefaultPersistentDataPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "boardburst-data");
        return Path.Combine(root, ProductName);
    }

    internal static void Configure(string? dataPath, string? persistentDataPath)
    {
        _dataPath = dataPath is null ? null : Path.GetFullPath(dataPath);
        _persistentDataPath = persistentDataPath is null ? null : Path.GetFullPath(persistentDataPath);
    }

    private static string FindDataPath()
    {
        var start = AppContext.BaseDirectory;
        var local = Path.Combine(start, "assets");
        if (Directory.Exists(local)) return local;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources"))) return candidate;
        }
        return local;
    }
}
