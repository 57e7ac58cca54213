namespace Boardburst.Platform.Animation;

/// <summary>
/// A named state of an animator controller: its clip length in seconds, whether it loops, and the
/// pose a character rig shows in it (null: the pose the rig's <see cref="CharacterPoseTable"/> gives its name).
/// </summary>
public sealed record AnimatorState(string Name, float Length, bool Loop, string? Pose = null);
