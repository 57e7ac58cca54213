namespace Boardburst.Platform.Animation;

public enum RagdollMode
{
    /// <summary>The ragdoll drives the body: its state decides the pose.</summary>
    Active,

    /// <summary>The ragdoll's bones are carried by the animation; only freezing stops them.</summary>
    Kinematic,

    /// <summary>The ragdoll is off: the animation alone poses the body.</summary>
    Disabled,
}
