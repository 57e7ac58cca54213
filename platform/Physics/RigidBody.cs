using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Boardburst.Platform.Physics;

/// <summary>
/// Makes its scene object a simulated body: gravity, contacts with other colliders, forces and
/// impulses move it, and after every fixed step its transform takes the body's world position
/// and rotation. The colliders on the same object are its shape.
/// </summary>
/// <remarks>
/// Code may still move the transform: the body is teleported there before the next step, keeping
/// its velocity. Removing the
/// component (destroying it) stops the object where it is, at once; its colliders then follow
/// the transform like those of any object without a rigid body.
/// </remarks>
public sealed class RigidBody : Component
{
    [SceneField] private float _mass = 1f;
    [SceneField] private bool _useGravity = true;
    [SceneField] private bool _isKinematic;
    [SceneField] private FrozenAxes _frozen;
    [SceneField] private float _linearDamping;
    [SceneField] private float _angularDamping = 0.05f;
    [SceneField] private bool _enabled = true;

    private JBody? _body;
    private WorldState? _state;
    private int _syncedVersion = -1;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal int ListIndex = -1;

    /// <summary>
    /// The body's switch. Switched off, the body stops where it is and its colliders are gone
    /// from contacts and queries at once, as if the object were inactive; switched on again it
    /// goes on from its transform with the velocity it had. Switching allocates nothing once the
    /// world has warmed up: the physics library's bodies and shapes are kept for reuse, so a
    /// pool of pieces can fly and rest over and over.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached) return;
            RefreshEnabledState();
            // Switched off, the colliders do not fall back to following the transform: they leave too.
            RefreshColliders();
        }
    }

    /// <summary>True when the object's rigid body is switched off, which keeps its colliders out of the world.</summary>
    internal static bool SwitchedOffOn(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RigidBody body && body.IsAttached && !body.IsDestroyPending && body.Exists)
                return !body._enabled;
        return false;
    }

    /// <summary>Mass in kilograms; the shape's inertia is scaled to it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass must be a positive number.");
            _mass = value;
            if (_body is not null) ApplyMass();
        }
    }

    /// <summary>Whether gravity (<see cref="PhysicsWorld.Gravity"/>) pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null) _body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// A kinematic body ignores forces and contacts: it moves where code puts its transform, or by
    /// a velocity that code gives it, and pushes dynamic bodies out of its way.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body is null) return;
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public FrozenAxes Frozen
    {
        get => _frozen;
        set
        {
            _frozen = value & FrozenAxes.All;
            if (_body is not null) _body.AllowedMotion = ToAllowedMotion(_frozen);
        }
    }

    /// <summary>
    /// Share of the linear velocity lost per second of simulation (0: none, the default). Applied
    /// per fixed step as rate × step length, so it holds for the step length in force when set.
    /// </summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = NonNegative(value, nameof(LinearDamping));
            if (_body is not null) ApplyDamping();
        }
    }

    /// <summary>Share of the angular velocity lost per second of simulation (default 0.05); see <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = NonNegative(value, nameof(AngularDamping));
            if (_body is not null) ApplyDamping();
        }
    }

    private static float NonNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Damping must be zero or more.");

    private void ApplyDamping()
    {
        // The library damps once per world step by a factor in [0, 1].
        var dt = FrameTime.FixedDeltaTime;
        _body!.Damping = (Math.Clamp(_linearDamping * dt, 0f, 1f), Math.Clamp(_angularDamping * dt, 0f, 1f));
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => _body is null ? _velocity : _body.Velocity.ToNumerics();
        set
        {
            _velocity = value;
            if (_body is not null) _body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is null ? _angularVelocity : _body.AngularVelocity.ToNumerics();
        set
        {
            _angularVelocity = value;
            if (_body is not null) _body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>True while the body is being simulated (its object is active and it is not being destroyed).</summary>
    public bool IsInWorld => _body is not null;

    /// <summary>True when the simulation has put the body to rest until something wakes it.</summary>
    public bool IsSleeping => _body is not null && !_body.IsActive;

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => _body?.SetActivationState(true);

    // ---- pushes ----

    /// <summary>Pushes the body at its centre (no turning).</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (!CanBePushed) return;
        var impulse = ToImpulse(force, kind).ToJ();
        _body!.ApplyImpulse(in impulse);
        KeepFrozenAxes();
    }

    /// <summary>Pushes the body at a world point, which also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceKind kind = ForceKind.Force)
    {
        if (!CanBePushed) return;
        var impulse = ToImpulse(force, kind).ToJ();
        var at = position.ToJ();
        _body!.ApplyImpulse(in impulse, in at);
        KeepFrozenAxes();
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="centre"/>. Reach, falloff and
    /// lift are defined by <see cref="Explosion.PushOn"/>.
    /// </summary>
    public void AddExplosionForce(float magnitude, Vector3 centre, float radius, float upwardsModifier = 0f, ForceKind kind = ForceKind.Force)
    {
        if (!CanBePushed) return;
        var push = Explosion.PushOn(_body!.Position.ToNumerics(), magnitude, centre, radius, upwardsModifier);
        if (push == Vector3.Zero) return;
        AddForce(push, kind);
    }

    private bool CanBePushed => _body is not null && !_isKinematic;

    private static Vector3 ToImpulse(Vector3 force, ForceKind kind) =>
        kind == ForceKind.Impulse ? force : force * FrameTime.FixedDeltaTime;

    private void KeepFrozenAxes()
    {
        // Assigning the velocity again clears the locked components, whatever the impulse did.
        if (_frozen == FrozenAxes.None) return;
        _body!.Velocity = _body.Velocity;
        _body.AngularVelocity = _body.AngularVelocity;
    }

    // ---- lifecycle ----

    internal JBody? Body => _body;

    internal WorldState? State => _state;

    /// <summary>The rigid body of an object that is in the world now, if any.</summary>
    internal static RigidBody? InWorldOn(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RigidBody { _body: not null } body) return body;
        return null;
    }

    internal override void RefreshEnabledState()
    {
        var want = _enabled && IsAttached && Exists && !IsDestroyPending && !SceneObject.IsDestroyPending && SceneObject.ActiveInHierarchy;
        if (want && _body is null) EnterWorld();
        else if (!want && _body is not null) LeaveWorld();
    }

    internal override void OnDestroyRequested() => LeaveWorld();

    internal override void OnDestroyedByEngine() => LeaveWorld();

    private void EnterWorld()
    {
        if (InWorldOn(SceneObject) is not null) return; // one simulated body per object
        _state = PhysicsWorld.Ensure();
        var body = _state.TakeBody(this, _isKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToAllowedMotion(_frozen);
        _body = body;
        ApplyDamping();
        _syncedVersion = Transform.Version;
        _state.AddBody(this);
        RefreshColliders();
        ApplyMass();
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    private void LeaveWorld()
    {
        var body = _body;
        if (body is null) return;
        var state = _state!;
        // Keep the motion for a later return to the world (reactivation); removal itself stops the object.
        _velocity = body.Velocity.ToNumerics();
        _angularVelocity = body.AngularVelocity.ToNumerics();
        if (IsDestroyPending || !Exists)
        {
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
        }
        _body = null;
        _state = null;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider collider) collider.LeaveBody(body);
        if (!state.IsDisposed)
        {
            state.RemoveBody(this);
            state.ReturnBody(body);
        }
        RefreshColliders();
    }

    private void RefreshColliders()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider collider) collider.Refresh();
    }

    /// <summary>Called by a collider of this body after adding or removing its shape.</summary>
    internal void ShapesChanged()
    {
        if (_body is not null) ApplyMass();
    }

    private void ApplyMass() => _body!.SetMassInertia(_mass);

    // ---- the fixed step ----

    /// <summary>Before a fixed step: a body that code moved is teleported to its transform. True when it was.</summary>
    internal bool BeforeStep()
    {
        var transform = Transform;
        if (transform.Version == _syncedVersion) return false;
        // Code moved the object since the last step: the body goes where the transform says.
        _body!.Position = transform.Position.ToJ();
        _body.Orientation = transform.Rotation.ToJ();
        _syncedVersion = transform.Version;
        return true;
    }

    internal void AfterStep()
    {
        var body = _body!;
        if (!body.IsActive) return;
        // A kinematic body moves itself only when code gave it a velocity; otherwise its transform leads.
        if (_isKinematic && body.Velocity.LengthSquared() == 0f && body.AngularVelocity.LengthSquared() == 0f) return;
        var transform = Transform;
        transform.SetPositionAndRotation(body.Position.ToNumerics(), body.Orientation.ToNumerics());
        _syncedVersion = transform.Version;
    }

    private static MotionAxes ToAllowedMotion(FrozenAxes frozen)
    {
        var allowed = MotionAxes.All;
        if ((frozen & FrozenAxes.PositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((frozen & FrozenAxes.PositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((frozen & FrozenAxes.PositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((frozen & FrozenAxes.RotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((frozen & FrozenAxes.RotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((frozen & FrozenAxes.RotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        return allowed;
    }
}
