namespace Boardburst.Platform.Animation;

public enum RagdollState
{
    /// <summary>The character moves by its animation.</summary>
    Alive,

    /// <summary>No muscle: an active ragdoll goes limp.</summary>
    Dead,

    /// <summary>Held still in the pose it had when frozen.</summary>
    Frozen,
}
