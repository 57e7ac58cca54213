namespace Boardburst.Testing;

/// <summary>
/// The built program in a folder of its own, beside a copy of the game's data files that a test
/// may change (the program reads the assets folder next to it first). The program's own files
/// are copied, since the runtime takes the program's folder from the real path of its file; the
/// libraries and native folders beside it are linked.
/// </summary>
public sealed class AppWithAssets : IDisposable
{
    private AppWithAssets(string root, string program)
    {
        Root = root;
        Program = program;
    }

    /// <summary>The folder of the copy.</summary>
    public string Root { get; }

    /// <summary>The copied boardburst.dll, to start with "dotnet".</summary>
    public string Program { get; }

    /// <summary>The copy's data files (Resources/, Scenes/, ProjectSettings/, Fonts/).</summary>
    public string Assets => Path.Combine(Root, "assets");

    /// <summary>Copies the program built in <paramref name="appFolder"/> and the repository's assets.</summary>
    public static AppWithAssets From(string appFolder)
    {
        var root = Directory.CreateTempSubdirectory("bb-app-copy").FullName;
        foreach (var file in Directory.EnumerateFiles(appFolder))
        {
            var name = Path.GetFileName(file);
            var target = Path.Combine(root, name);
            if (name.StartsWith("boardburst.", StringComparison.Ordinal)) File.Copy(file, target);
            else File.CreateSymbolicLink(target, file);
        }
        // The native libraries (runtimes/...) and anything else the build put in folders.
        foreach (var dir in Directory.EnumerateDirectories(appFolder))
            if (Path.GetFileName(dir) != "assets") Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        CopyFolder(Path.Combine(RepositoryRoot(appFolder), "assets"), Path.Combine(root, "assets"));
        return new AppWithAssets(root, Path.Combine(root, "boardburst.dll"));
    }

    /// <summary>Replaces <paramref name="old"/> by <paramref name="replacement"/> once in the data file at <paramref name="relative"/>.</summary>
    public void Edit(string relative, string old, string replacement)
    {
        var path = Path.Combine(Assets, relative);
        var text = File.ReadAllText(path);
        var at = text.IndexOf(old, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"\"{old}\" is not in {relative}.");
        File.WriteAllText(path, text[..at] + replacement + text[(at + old.Length)..]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string RepositoryRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boardburst.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"The checkout's root was not found above {from}.");
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
