using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Torvex;

namespace Boardburst.Framework.Tests;

/// <summary>
/// A fresh headless engine and an empty reference pool per test, torn down afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly EngineFixture _engine;

    protected EngineTest(float frameDelta = HeadlessHost.DefaultFrameDelta, float fixedDelta = 0.02f)
    {
        ReferencePool.ClearAll();
        _engine = new EngineFixture(frameDelta, o => o.FixedDeltaTime = fixedDelta);
    }

    protected HeadlessHost Host => _engine.Host;

    public virtual void Dispose()
    {
        _engine.Dispose();
        ReferencePool.ClearAll();
        GC.SuppressFinalize(this);
    }
}
