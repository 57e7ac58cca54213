namespace Boardburst.Platform.Animation;

/// <summary>Where the drawn pose comes from under a ragdoll's state and mode.</summary>
public enum RagdollPoseSource
{
    Animator,
    Held,
    Limp,
}
