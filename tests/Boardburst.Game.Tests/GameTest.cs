using Boardburst.Platform.Hosting;
using Torvex;

namespace Boardburst.Game.Tests;

/// <summary>A fresh headless engine with an empty store and reference pool, and the upgrade times loaded from that store.</summary>
public abstract class GameTest : IDisposable
{
    private readonly EngineFixture _engine;

    protected GameTest(float frameDelta = HeadlessHost.DefaultFrameDelta)
    {
        ReferencePool.ClearAll();
        _engine = new EngineFixture(frameDelta);
        VariableInfo.ResetVariableInfo();
        VariableInfo.InitVariableInfo();
    }

    protected HeadlessHost Host => _engine.Host;

    public virtual void Dispose()
    {
        _engine.Dispose();
        ReferencePool.ClearAll();
        GC.SuppressFinalize(this);
    }
}
