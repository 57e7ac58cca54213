using Boardburst.Platform.Animation;
using Boardburst.Platform.Resources;

namespace Boardburst.Testing;

/// <summary>The game's own data files that engine tests hand to what they build (a running engine loads them).</summary>
public static class GameAssets
{
    /// <summary>The flyer's state-to-pose table, "Characters/FlyerPoses".</summary>
    public static CharacterPoseTable FlyerPoses() =>
        ResourceFolder.Load<CharacterPoseTable>("Characters/FlyerPoses")
        ?? throw new InvalidOperationException("The game's pose table \"Characters/FlyerPoses\" is missing from the resource folder.");
}
