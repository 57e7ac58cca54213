namespace Boardburst.Platform.Animation;

/// <summary>The poses a character rig knows. <see cref="Limp"/> is the ragdoll's, not an animation state's.</summary>
public enum CharacterPoseKind
{
    Idle,
    Jump,
    Up,
    OnParachute,
    Fall,
    Limp,
}
