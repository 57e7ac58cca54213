using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Dorvik;

/// <summary>Loads levels from a list of scene names by their position in the list.</summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    private List<string> mLevelNames = new();

    private LevelManager()
    {
    }

    /// <summary>Position of the current level in the list.</summary>
    public int Index { get; set; }

    /// <summary>Starts at the first level of <paramref name="levelNames"/> (the list is kept, not copied).</summary>
    public void Init(List<string> levelNames)
    {
        Index = 0;
        mLevelNames = levelNames;
    }

    /// <summary>Loads the current level, replacing the loaded scenes.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><see cref="Index"/> is not a position in the list.</exception>
    public void LoadCurrent()
    {
        if (Index < 0 || Index >= mLevelNames.Count)
            throw new ArgumentOutOfRangeException(nameof(Index), Index, $"There is no level {Index}: the list holds {mLevelNames.Count}.");
        SceneFolder.Load(mLevelNames[Index], SceneLoadMode.Single);
    }

    /// <summary>Moves to the next level, wrapping round to the first after the last, and loads it.</summary>
    public void LoadNext()
    {
        Index += 1;
        if (Index >= mLevelNames.Count) Index = 0;
        LoadCurrent();
    }
}
