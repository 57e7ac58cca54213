/*
 * The level list is driven against an engine whose data folder is a temporary one with three small
 * scenes, L1 to L3. Each scene has one root object named after it, so the active scene's name and
 * the objects found both tell what is loaded. LevelManager is reached through a static property,
 * so each test gives it its own list with Init first.
 */
using Boardburst.Platform.SceneGraph;
using Dorvik;

namespace Boardburst.Tools.Tests;

public sealed class LevelManagerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("bb-levels").FullName;
    private readonly EngineFixture _engine;

    public LevelManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(_data, "Scenes"));
        foreach (var name in new[] { "L1", "L2", "L3" })
            File.WriteAllText(Path.Combine(_data, "Scenes", name + ".json"), $$"""{"roots": [{"name": "{{name}}Root"}]}""");
        _engine = new EngineFixture(configure: o => o.DataPath = _data);
    }

    public void Dispose()
    {
        // The engine goes first, because its data path is the folder deleted next.
        _engine.Dispose();
        Directory.Delete(_data, true);
    }

    private static string LoadedScene => Scenes.Active.Name;

    [Fact]
    public void Levels_load_in_order_and_wrap_round_to_the_first()
    {
        var levels = LevelManager.Instance;
        levels.Init(["L1", "L2", "L3"]);
        levels.LoadCurrent();
        Assert.Equal("L1", LoadedScene);
        Assert.NotNull(SceneObject.Find("L1Root"));

        levels.LoadNext();
        levels.LoadNext();
        // From index 0, two steps reach 2, the last level; the third wraps to 0.
        Assert.Equal(2, levels.Index);
        Assert.Equal("L3", LoadedScene);
        Assert.Null(SceneObject.Find("L1Root"));

        levels.LoadNext();
        Assert.Equal(0, levels.Index);
        Assert.Equal("L1", LoadedScene);
        Assert.Equal(1, Scenes.LoadedCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Loading_outside_the_list_fails_and_loads_nothing(int index)
    {
        var levels = LevelManager.Instance;
        levels.Init(["L1", "L2", "L3"]);
        levels.LoadCurrent();
        // The setter accepts any index; the range check comes in LoadCurrent, before the loaded
        // scene is touched.
        levels.Index = index;
        Assert.Throws<ArgumentOutOfRangeException>(levels.LoadCurrent);
        Assert.Equal("L1", LoadedScene);
        Assert.NotNull(SceneObject.Find("L1Root"));
    }

    [Fact]
    public void The_next_level_of_an_empty_list_fails()
    {
        LevelManager.Instance.Init([]);
        Assert.Throws<ArgumentOutOfRangeException>(LevelManager.Instance.LoadNext);
        Assert.Equal(0, LevelManager.Instance.Index);
    }
}
