namespace Boardburst.Platform.Physics;

/// <summary>How a push given to a rigid body is measured.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons that acts for one fixed step: the velocity changes by force × fixed step ÷ mass.</summary>
    Force,

    /// <summary>An impulse in newton-seconds that acts at once: the velocity changes by impulse ÷ mass.</summary>
    Impulse,
}
