/*
 * Sizes and turns a physics-library capsule from a radius, a height and an axis. A setter that
 * changes a value calls GeometryChanged, which drops the kept shape and, for a collider in the
 * world, builds a new one through CreatePrimitive and PrimitiveRotation. Those two must agree on
 * the axis: one picks its scale, the other turns the shape onto it.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Jitter2.Collision.Shapes;

namespace Boardburst.Platform.Physics;

/// <summary>
/// A capsule collider: a cylinder with half-sphere ends along <see cref="Direction"/>.
/// <see cref="Height"/> is the whole length, ends included; a height below twice the radius
/// makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField] private float _radius = 0.5f;
    [SceneField] private float _height = 2f;
    [SceneField] private Axis _direction = Axis.Y;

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

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            GeometryChanged();
        }
    }

    public Axis Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            // Thrown before the field is assigned, so a refused value leaves direction and shape
            // as they were.
            if (value is not (Axis.X or Axis.Y or Axis.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule runs along x, y or z.");
            _direction = value;
            GeometryChanged();
        }
    }

    private protected override Quaternion PrimitiveRotation => _direction switch
    {
        // The library's capsule runs along its own y.
        Axis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        Axis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private protected override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var (along, across1, across2) = _direction switch
        {
            Axis.X => (scale.X, scale.Y, scale.Z),
            Axis.Z => (scale.Z, scale.X, scale.Y),
            _ => (scale.Y, scale.X, scale.Z),
        };
        // The larger cross scale wins, as a capsule's section stays round.
        var radius = Positive(_radius * MathF.Max(across1, across2));
        // CapsuleShape takes the length without its ends: height 2, radius 0.5 at scale 1 gives 1;
        // doubling only the cross scales gives 0, a sphere.
        var length = MathF.Max(0f, _height * along - 2f * radius);
        return new CapsuleShape(radius, length);
    }
}
