using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Boardburst.Platform.Physics;

/// <summary>
/// A solid shape on a scene object, found by ray casts and overlaps and, with a
/// <see cref="RigidBody"/> on the same object, simulated with it. Its layer and tag are the scene
/// object's.
/// </summary>
/// <remarks>
/// Without a rigid body on its own object the collider is fixed in the world and follows its
/// transform: whatever code moves it is taken up before every fixed step. A rigid body on the
/// same object takes the collider into its body; colliders on child objects do not join a
/// parent's body. The shape is sized by the transform's world scale when it is built (when the
/// collider goes live or is switched on, when its size changes, and for a collider that follows
/// its transform, whenever the scale changes).
/// </remarks>
public abstract class Collider : Component
{
    [SceneField] private bool _enabled = true;
    [SceneField] private Vector3 _center;

    private ColliderShape? _shape;
    private JBody? _host;
    private RigidBody? _hostBody;
    private WorldState? _state;
    private int _followedVersion = -1;
    private Vector3 _builtScale;

    // The shape last taken out of the world, kept to go back in unchanged: switching a collider
    // (or its object) off and on again builds nothing while its size stays the same.
    private ColliderShape? _spareShape;
    private Vector3 _spareScale;

    internal int FollowerIndex = -1;

    /// <summary>The collider's own switch. A switched-off collider is gone from queries and contacts at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Refresh();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The scene object's physics layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in the physics: switched on, on an active live object, not being destroyed.</summary>
    public bool IsInWorld => _shape is not null;

    /// <summary>The rigid body simulating this collider, or null when it follows its transform.</summary>
    public RigidBody? AttachedRigidBody => _hostBody;

    /// <summary>The world-space box around the shape as placed now, or an empty box when it is not in the world.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (_shape is null) return (Vector3.Zero, Vector3.Zero);
            var box = _shape.WorldBoundingBox;
            return (box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>The library's primitive for this collider at a world scale, centred on the origin along local y.</summary>
    private protected abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>The turn from the primitive's own frame into the object's local frame.</summary>
    private protected virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Rebuilds the shape after a size or direction change.</summary>
    private protected void GeometryChanged()
    {
        _spareShape = null;
        if (_shape is null) return;
        Detach();
        _spareShape = null;
        Refresh();
    }

    /// <summary>
    /// True when going into the world would build nothing: the collider is in it, or holds a
    /// shape made for its size and its transform's scale now (<see cref="PrepareShape"/>).
    /// </summary>
    public bool IsShapeReady => _shape is not null || (_spareShape is not null && _spareScale == Transform.LossyScale);

    /// <summary>
    /// Builds the shape the collider takes into the world, at its transform's scale now, ahead of
    /// time: when it goes into the world later (its switched-off body switched on, say) it builds
    /// nothing as long as the size and scale stay as they are. Does nothing while the collider is
    /// in the world or already holds a shape made for this scale.
    /// </summary>
    public void PrepareShape()
    {
        if (_shape is not null) return;
        var scale = Transform.LossyScale;
        if (_spareShape is not null && _spareScale == scale) return;
        _spareShape = BuildShape(scale);
        _spareScale = scale;
    }

    // ---- lifecycle ----

    internal override void RefreshEnabledState() => Refresh();

    internal override void OnLayerChanged()
    {
        if (_shape is not null) _state?.LayersChanged();
    }

    internal override void OnDestroyRequested() => Detach();

    internal override void OnDestroyedByEngine() => Detach();

    private bool ShouldBeInWorld =>
        _enabled && IsAttached && Exists && !IsDestroyPending && !SceneObject.IsDestroyPending && SceneObject.ActiveInHierarchy &&
        !RigidBody.SwitchedOffOn(SceneObject);

    /// <summary>Puts the collider in the world, on the right body, or takes it out, as its state asks.</summary>
    internal void Refresh()
    {
        if (!ShouldBeInWorld)
        {
            Detach();
            return;
        }
        var body = RigidBody.InWorldOn(SceneObject);
        if (_shape is not null && ReferenceEquals(body, _hostBody)) return;
        Detach();
        Attach(body);
    }

    private void Attach(RigidBody? body)
    {
        var scale = Transform.LossyScale;
        _builtScale = scale;
        _shape = _spareShape is not null && _spareScale == scale ? _spareShape : BuildShape(scale);
        _spareShape = null;
        if (body is not null)
        {
            _state = body.State;
            _hostBody = body;
            _host = body.Body;
            _host!.AddShape(_shape, MassInertiaUpdateMode.Preserve);
            body.ShapesChanged();
            return;
        }
        _state = PhysicsWorld.Ensure();
        _host = _state.TakeBody(this, MotionType.Static);
        _host.Position = Transform.Position.ToJ();
        _host.Orientation = Transform.Rotation.ToJ();
        _host.AddShape(_shape, MassInertiaUpdateMode.Preserve);
        _followedVersion = Transform.Version;
        _state.AddFollower(this);
    }

    /// <summary>Takes the collider out of the world (a no-op when it is not in it).</summary>
    internal void Detach()
    {
        if (_shape is null) return;
        var shape = _shape;
        var host = _host!;
        var body = _hostBody;
        var state = _state!;
        _shape = null;
        _host = null;
        _hostBody = null;
        _state = null;
        if (state.IsDisposed) return;
        if (body is not null)
        {
            if (body.Body == host)
            {
                host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                body.ShapesChanged();
                Keep(shape);
            }
            return;
        }
        state.RemoveFollower(this);
        host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        state.ReturnBody(host);
        Keep(shape);
    }

    private void Keep(ColliderShape shape)
    {
        _spareShape = shape;
        _spareScale = _builtScale;
    }

    /// <summary>Detaches from a rigid body that is leaving the world, without touching the body's mass.</summary>
    internal void LeaveBody(JBody body)
    {
        if (_shape is null || !ReferenceEquals(_host, body)) return;
        if (!_state!.IsDisposed)
        {
            body.RemoveShape(_shape, MassInertiaUpdateMode.Preserve);
            Keep(_shape);
        }
        _shape = null;
        _host = null;
        _hostBody = null;
        _state = null;
    }

    /// <summary>Before a fixed step: a collider without a rigid body takes up its transform's placement. True when it moved.</summary>
    internal bool FollowTransform()
    {
        var transform = Transform;
        var version = transform.Version;
        if (version == _followedVersion || _host is null) return false;
        _followedVersion = version;
        var scale = transform.LossyScale;
        if (scale != _builtScale)
        {
            // A new size needs a new shape; this also takes up the new placement.
            Detach();
            _spareShape = null;
            Attach(null);
            return true;
        }
        // Each of the library's placement setters refits the shape in the broadphase tree (and
        // wakes what touches the body), so only what changed is set, and nothing else refits it.
        // One setter always runs: a move to the same placement still wakes the neighbours.
        var position = transform.Position.ToJ();
        var orientation = transform.Rotation.ToJ();
        var turned = !JitterMath.SameBits(orientation, _host.Orientation);
        if (!turned || !JitterMath.SameBits(position, _host.Position)) _host.Position = position;
        if (turned) _host.Orientation = orientation;
        return true;
    }

    private ColliderShape BuildShape(Vector3 scale)
    {
        var absScale = Vector3.Abs(scale);
        var primitive = CreatePrimitive(absScale);
        var offset = (_center * scale).ToJ();
        var rotation = JMatrix.CreateFromQuaternion(PrimitiveRotation.ToJ());
        return new ColliderShape(this, primitive, offset, rotation);
    }

    private protected static float Positive(float value) => float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
}
