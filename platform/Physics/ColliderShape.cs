using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Boardburst.Platform.Physics;

/// <summary>
/// The physics library's shape for one collider: the collider's primitive, offset by its centre
/// and turned to its direction inside the body, and a way back to the collider for queries.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape primitive, JVector offset, JMatrix orientation)
        : base(primitive, offset, orientation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
