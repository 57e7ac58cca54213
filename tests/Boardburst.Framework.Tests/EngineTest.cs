using Boardburst.Platform.Hosting;
using Torvex;

namespace Boardburst.Framework.Tests;

/// <summary>
/// A fresh headless engine and an empty reference pool per test, torn down afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly EngineFixture _engine;

    protected EngineTest(float frameDelta = HeadlessHost.DefaultFrameDelta, float fixedDelta = 0.02f, string? dataPath = null)
    {
        ReferencePool.ClearAll();
        _engine = new EngineFixture(frameDelta, o =>
        {
            o.FixedDeltaTime = fixedDelta;
            if (dataPath is not null) o.DataPath = dataPath;
        });
    }

    protected HeadlessHost Host => _engine.Host;

    /// <summary>The engine's persistent data folder (removed after the test).</summary>
    protected string PersistentFolder => _engine.DataFolder;

    public virtual void Dispose()
    {
        _engine.Dispose();
        ReferencePool.ClearAll();
        GC.SuppressFinalize(this);
    }
}
