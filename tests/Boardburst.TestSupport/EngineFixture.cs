/*
 * Builds a headless engine whose persistent data goes to a newly named folder under the system's
 * temp path, so fixtures do not share saved files; disposing ends the host first and then deletes
 * the folder.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;

namespace Boardburst.Testing;

/// <summary>A fresh headless engine in a temporary data folder, removed afterwards.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(float frameDelta = HeadlessHost.DefaultFrameDelta, Action<EngineOptions>? configure = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "boardburst-tests", Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { PersistentDataPath = DataFolder, LogToFile = false, RandomSeed = 1234 };
        // Runs after the defaults are set and before the host is built, so a test's own values
        // win.
        configure?.Invoke(options);
        Host = new HeadlessHost(options, frameDelta);
    }

    public HeadlessHost Host { get; }

    public string DataFolder { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
