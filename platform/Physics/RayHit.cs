using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
/// <remarks>
/// A ray that starts inside a collider hits it at distance 0, at its origin, with a zero normal.
/// </remarks>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal at the hit point, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>The distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The rigid body the collider belongs to, or null for a collider that follows its transform.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
