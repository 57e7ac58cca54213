/*
 * Gives a test its own folder tree under the system temp path and a headless engine whose data and
 * persistent paths point into it. Tests add files through the write helpers, which return the path
 * written, and then load them through the engine. Hold it in a using statement, because Dispose
 * both stops the host and deletes the tree.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;

namespace Boardburst.Platform.Tests.Data;

/// <summary>A temporary data folder (Resources/, Scenes/) and persistent folder with an engine started on them.</summary>
public sealed class DataTestFolder : IDisposable
{
    public DataTestFolder()
    {
        // The new GUID keeps the trees of different instances apart, even when tests run side by
        // side.
        Root = Path.Combine(Path.GetTempPath(), "bb-data-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PersistentPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Path.Combine(DataPath, "Resources"));
        Directory.CreateDirectory(Path.Combine(DataPath, "Scenes"));
        Directory.CreateDirectory(PersistentPath);
        // Started last, when the folders named in the options already exist.
        Host = new HeadlessHost(new EngineOptions { DataPath = DataPath, PersistentDataPath = PersistentPath, LogToFile = false });
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PersistentPath { get; }
    public string ResourcesPath => Path.Combine(DataPath, "Resources");
    public string ScenesPath => Path.Combine(DataPath, "Scenes");
    public HeadlessHost Host { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most 10 s of wall-clock time.</summary>
    public bool RunUntil(Func<bool> condition) => Host.RunUntilReal(condition);

    /// <summary>Writes a file under Resources/ (relative path with extension).</summary>
    public string WriteResource(string relative, string text) => Write(Path.Combine(ResourcesPath, relative), text);

    public string WriteResource(string relative, byte[] bytes)
    {
        var path = Path.Combine(ResourcesPath, relative);
        // Makes the missing parent folders, so "Textures/Floor.png" needs no setup.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The checkout's root folder (where Boardburst.slnx is), found above the test binaries.</summary>
    public static string RepoRoot()
    {
        // Parent is null at the top of the drive, which ends the climb and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boardburst.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root was not found above the test folder.");
    }

    public string WriteScene(string name, string text) => Write(Path.Combine(ScenesPath, name + ".json"), text);

    public static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // The host stops before its folders go. An IOException from the delete is swallowed, and
        // the tree may then stay on disk.
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
