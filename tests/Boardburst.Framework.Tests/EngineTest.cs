using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Torvex;

namespace Boardburst.Framework.Tests;

/// <summary>
/// A fresh headless engine and an empty reference pool per test, torn down afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly string _dataPath;

    protected EngineTest(float frameDelta = HeadlessHost.DefaultFrameDelta, float fixedDelta = 0.02f)
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "boardburst-fw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        ReferencePool.ClearAll();
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dataPath, LogToFile = false, FixedDeltaTime = fixedDelta }, frameDelta);
    }

    protected HeadlessHost Host { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        ReferencePool.ClearAll();
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
