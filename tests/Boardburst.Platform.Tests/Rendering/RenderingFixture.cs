using Boardburst.Platform.Hosting;

namespace Boardburst.Platform.Tests.Rendering;

/// <summary>A fresh headless engine with a 540×960 screen, and its temporary data folder.</summary>
public abstract class RenderingFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-render-" + Guid.NewGuid().ToString("N"));

    protected RenderingFixture()
    {
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = _dir, LogToFile = false, RandomSeed = 7 });
    }

    protected HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
