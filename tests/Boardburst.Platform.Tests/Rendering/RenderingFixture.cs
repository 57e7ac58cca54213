using Boardburst.Platform.Hosting;

namespace Boardburst.Platform.Tests.Rendering;

/// <summary>A fresh headless engine with a 540×960 screen, and its temporary data folder.</summary>
public abstract class RenderingFixture : IDisposable
{
    private readonly EngineFixture _engine = new(configure: o => o.RandomSeed = 7);

    protected HeadlessHost Host => _engine.Host;

    public void Dispose()
    {
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
