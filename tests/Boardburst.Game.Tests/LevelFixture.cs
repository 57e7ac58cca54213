using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Resources;
using Torvex;

namespace Boardburst.Game.Tests;

/// <summary>
/// The real level, loaded headless into a fresh engine with an empty store: after
/// <see cref="BuildTower"/> the tower stands and the first attempt is aiming.
/// </summary>
public abstract class LevelTest : IDisposable
{
    private readonly EngineFixture _engine;

    protected LevelTest(int width = 1080, int height = 1920, Action<EngineOptions>? configure = null)
    {
        ReferencePool.ClearAll();
        _engine = new EngineFixture(HeadlessHost.DefaultFrameDelta, o =>
        {
            o.ScreenWidth = width;
            o.ScreenHeight = height;
            configure?.Invoke(o);
        });
        SceneFolder.Load("Game");
    }

    protected HeadlessHost Host => _engine.Host;

    protected string DataFolder => _engine.DataFolder;

    protected static GameManager Game => GameManager.Instance;

    /// <summary>Runs frames until the board routine has built the tower and started the first attempt.</summary>
    protected void BuildTower()
    {
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null, 200), "the tower was not built in 200 frames");
    }

    public virtual void Dispose()
    {
        _engine.Dispose();
        ReferencePool.ClearAll();
        GC.SuppressFinalize(this);
    }
}
