using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Jitter2.Collision.Shapes;

namespace Boardburst.Platform.Physics;

/// <summary>A box collider: <see cref="Size"/> is the full edge lengths along the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    [SceneField] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new BoxShape(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
}
