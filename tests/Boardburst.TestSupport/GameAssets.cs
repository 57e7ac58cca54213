using Boardburst.Platform.Animation;
using Boardburst.Platform.Resources;

namespace Boardburst.Testing;

/// <summary>The game's own data files that engine tests hand to what they build (a running engine loads them).</summary>
public static class GameAssets
{
    /// <summary>The figures' poses and which one each animation state shows, "Characters/Poses".</summary>
    public static CharacterPoseTable Poses() =>
        ResourceFolder.Load<CharacterPoseTable>("Characters/Poses")
        ?? throw new InvalidOperationException("The game's pose table \"Characters/Poses\" is missing from the resource folder.");
}
