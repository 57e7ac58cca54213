using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Jitter2.Collision.Shapes;

namespace Boardburst.Platform.Physics;

/// <summary>A sphere collider. Under an uneven scale the sphere takes the largest of the three.</summary>
public sealed class SphereCollider : Collider
{
    [SceneField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new SphereShape(Positive(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
