using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Routines;
using Torvex;

namespace Boardburst.Framework.Tests.Resources;

/// <summary>A fresh engine on its own data folder (Resources/ and Scenes/) that a test fills with files.</summary>
public abstract class ResourceTest : EngineTest
{
    protected ResourceTest() : this(NewDataFolder())
    {
    }

    private ResourceTest(string dataFolder) : base(dataPath: dataFolder)
    {
        DataFolder = dataFolder;
        Log = EngineLog.Capture();
    }

    protected string DataFolder { get; }

    protected string ResourcesFolder => Path.Combine(DataFolder, "Resources");

    protected string ScenesFolder => Path.Combine(DataFolder, "Scenes");

    protected LogCapture Log { get; }

    /// <summary>Writes a file below Resources/ (relative path with its extension).</summary>
    protected void WriteResource(string relative, string text) => Write(Path.Combine(ResourcesFolder, relative), text);

    protected void WriteScene(string name, string text) => Write(Path.Combine(ScenesFolder, name + ".json"), text);

    protected static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Stops the engine and starts it again on the same folders, as a new run of the game would.</summary>
    protected void RestartEngine()
    {
        Host.Restart(Engine.Options);
    }

    /// <summary>Asserts that a routine ended with a framework error of exactly <paramref name="message"/>, which it logged.</summary>
    protected static void AssertFailedWith(RoutineHandle routine, string message)
    {
        TestLog.Expect(message);
        Assert.True(routine.IsDone);
        Assert.Equal(message, Assert.IsType<TorvexException>(routine.Fault).Message);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, for at most 10 s of wall-clock time.</summary>
    protected bool RunUntil(Func<bool> condition) => Host.RunUntilReal(condition);

    public override void Dispose()
    {
        Log.Dispose();
        base.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        GC.SuppressFinalize(this);
    }

    private static string NewDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "boardburst-tests", "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        return folder;
    }
}
