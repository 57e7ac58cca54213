using System.Numerics;

namespace Boardburst.Platform.Rendering;

/// <summary>One live particle of a burst.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime)
{
    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public float LifeFraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
