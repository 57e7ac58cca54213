using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Boardburst.Platform.Physics;

/// <summary>
/// The physics library's world for one run of the engine, with the components that live in it.
/// Created when the first physics component goes live, dropped when the engine stops.
/// </summary>
internal sealed class WorldState : IDisposable
{
    private readonly List<Collider> _followers = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private readonly Stack<JBody> _spareStatic = new();
    private readonly Stack<JBody> _spareMoving = new();
    private readonly List<JBody> _waking = new();
    private int _bodiesMade;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _queryMask;
    private long _syncedPlacements = -1;
    private bool _stepped;
    private Settings.PhysicsSettings? _pairMatrix;
    private int _pairMatrixVersion;
    private bool _layersChanged;

    public WorldState(EngineOptions options, Vector3 gravity)
    {
        Options = options;
        World = new World
        {
            Gravity = gravity.ToJ(),
            // The fixed step is longer than the library's recommended 1/60 s: two substeps keep stacks steady.
            SubstepCount = 2,
            AllowDeactivation = true,
        };
        World.DynamicTree.Filter = MayTouch;
        _pairMatrix = Settings.ProjectSettings.Physics;
        _pairMatrixVersion = _pairMatrix.Version;
        CandidatePairs = new CandidatePairs(World.DynamicTree);
        DeactivationRoom = new DeactivationRoom(World);
        _rayFilter = AcceptForRay;
        Hook = Step;
        Engine.AddFixedStepHook(Hook);
    }

    public World World { get; }

    /// <summary>The library's set of candidate pairs, kept at a size that fits it.</summary>
    internal CandidatePairs CandidatePairs { get; }

    /// <summary>The room kept in the library's list of islands going to sleep.</summary>
    internal DeactivationRoom DeactivationRoom { get; }

    /// <summary>The options of the engine run this world belongs to.</summary>
    public EngineOptions Options { get; }

    public Action<float> Hook { get; }

    public bool IsDisposed { get; private set; }

    public int BodyCount => _bodies.Count;

    public int FollowerCount => _followers.Count;

    public int SpareBodyCount => _spareStatic.Count + _spareMoving.Count;

    /// <summary>The components' bodies in the world, in the order the step writes them back.</summary>
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Colliders that follow their transforms.</summary>
    internal IReadOnlyList<Collider> Followers => _followers;

    // Running counts for benchmarks: full steps of the library (the others only keep its tree up),
    // scans of the members for moved placements, followers that took up a new placement, bodies
    // teleported by code.
    internal long LibrarySteps;
    internal long PlacementScans;
    internal long FollowersMoved;
    internal long BodiesTeleported;

    // ---- the library's bodies, kept for reuse ----

    /// <summary>
    /// A body of the library for a component that enters the world: one that an earlier
    /// component left, or a new one. Reusing them keeps switching bodies and colliders on and
    /// off (and adding and removing them) from allocating in steady play. Static bodies (for
    /// colliders that follow their transforms) and moving ones are kept apart: the library is
    /// unreliable about waking a body that was static a moment ago.
    /// </summary>
    public JBody TakeBody(object owner, MotionType motion)
    {
        JBody body;
        if (motion == MotionType.Static)
        {
            body = _spareStatic.Count > 0 ? _spareStatic.Pop() : NewBody();
            body.MotionType = MotionType.Static;
        }
        else
        {
            body = _spareMoving.Count > 0 ? _spareMoving.Pop() : NewBody();
            body.MotionType = motion;
            body.SetActivationState(true);
            _waking.Add(body);
        }
        body.Tag = owner;
        return body;
    }

    /// <summary>
    /// A new body of the library. Every body made can come back as a spare, to either kind (its
    /// motion may change while a component has it), so both stacks of spares make room for all
    /// of them now: holding more spares than ever before (a coin collected on a fall that went
    /// further than any before) then never grows a stack in the middle of play. The lists of
    /// members and of bodies still waking hold at most one entry per body made, and make room
    /// for it now for the same reason.
    /// </summary>
    private JBody NewBody()
    {
        _bodiesMade++;
        _spareStatic.EnsureCapacity(_bodiesMade);
        _spareMoving.EnsureCapacity(_bodiesMade);
        _waking.EnsureCapacity(_bodiesMade);
        _bodies.EnsureCapacity(_bodiesMade);
        _followers.EnsureCapacity(_bodiesMade);
        return World.CreateRigidBody();
    }

    /// <summary>
    /// Makes moving bodies until <paramref name="count"/> rigid bodies can be in the world at
    /// once from those in it now and the spares, so that none is made in the middle of play. The
    /// bodies made wait beneath the spares already there, weightless: the bodies given out stay
    /// the ones given out before, in the same order, until more are taken at once than ever.
    /// </summary>
    public void PrepareMovingBodies(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var missing = count - _bodies.Count - _spareMoving.Count;
        if (missing <= 0) return;
        var above = _spareMoving.ToArray();
        _spareMoving.Clear();
        for (var i = 0; i < missing; i++)
        {
            var body = NewBody();
            body.AffectedByGravity = false;
            _spareMoving.Push(body);
        }
        // The array runs from the top of the stack down: pushed back from its end, the order stands.
        for (var i = above.Length - 1; i >= 0; i--) _spareMoving.Push(above[i]);
    }

    /// <summary>
    /// Takes back a body whose shapes have all been removed. It stays in the library's world,
    /// empty and still (a moving one falls asleep by itself within a second).
    /// </summary>
    public void ReturnBody(JBody body)
    {
        body.Tag = null;
        if (body.MotionType == MotionType.Static)
        {
            _spareStatic.Push(body);
            return;
        }
        _waking.Remove(body);
        body.MotionType = MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
        body.AllowedMotion = MotionAxes.All;
        _spareMoving.Push(body);
    }

    /// <summary>A body taken from the spares may miss its first wake-up call: repeat it until it is awake.</summary>
    private void WakeTakenBodies()
    {
        for (var i = _waking.Count - 1; i >= 0; i--)
        {
            var body = _waking[i];
            if (body.IsActive)
            {
                _waking[i] = _waking[^1];
                _waking.RemoveAt(_waking.Count - 1);
            }
            else
            {
                body.SetActivationState(true);
            }
        }
    }

    // ---- membership (swap-remove; each member keeps its index) ----

    public void AddFollower(Collider collider)
    {
        collider.FollowerIndex = _followers.Count;
        _followers.Add(collider);
        collider.Transform.PhysicsWatchers++;
    }

    public void RemoveFollower(Collider collider)
    {
        var i = collider.FollowerIndex;
        if (i < 0 || i >= _followers.Count || !ReferenceEquals(_followers[i], collider)) return;
        var last = _followers.Count - 1;
        _followers[i] = _followers[last];
        _followers[i].FollowerIndex = i;
        _followers.RemoveAt(last);
        collider.FollowerIndex = -1;
        collider.Transform.PhysicsWatchers--;
    }

    public void AddBody(RigidBody body)
    {
        body.ListIndex = _bodies.Count;
        _bodies.Add(body);
        body.Transform.PhysicsWatchers++;
    }

    public void RemoveBody(RigidBody body)
    {
        var i = body.ListIndex;
        if (i < 0 || i >= _bodies.Count || !ReferenceEquals(_bodies[i], body)) return;
        var last = _bodies.Count - 1;
        _bodies[i] = _bodies[last];
        _bodies[i].ListIndex = i;
        _bodies.RemoveAt(last);
        body.ListIndex = -1;
        body.Transform.PhysicsWatchers--;
    }

    // ---- the fixed step ----

    /// <summary>
    /// One physics step: colliders moved by code take their transforms' placement, bodies moved
    /// by code are teleported, the world steps, and moving bodies write their placement back.
    /// </summary>
    private void Step(float dt)
    {
        if (IsDisposed) return;
        TakeUpMovedPlacements();
        RefreshPairs();
        if (_stepped && IsAsleep)
        {
            // Only the broadphase tree's own upkeep (its incremental regrouping) goes on, as the
            // full step would do it: the order in which queries report colliders follows the tree.
            World.DynamicTree.Update(multiThread: false, dt);
        }
        else
        {
            DeactivationRoom.Keep();
            World.Step(dt, multiThread: false);
            _stepped = true;
            LibrarySteps++;
        }
        CandidatePairs.Fit();
        WakeTakenBodies();
        for (var i = 0; i < _bodies.Count; i++)
            _bodies[i].AfterStep();
        _syncedPlacements = Transform.WatchedVersion;
    }

    /// <summary>
    /// True when a step of the library would change nothing: no body, island or shape is awake
    /// (nor waiting to wake up on the next step), so there is nothing to move, touch or sleep.
    /// </summary>
    private bool IsAsleep =>
        World.RigidBodies.ActiveCount == 0 && World.Islands.ActiveCount == 0 && World.DynamicTree.Proxies.ActiveCount == 0;

    /// <summary>
    /// Colliders and bodies that code moved since the last look take their transforms'
    /// placement: before every step, and before every query so that a collider moved or switched
    /// on by code is found at its new place at once. Skipped when none of their transforms
    /// changed (every member's transform counts its watchers, and a change of a watched one is
    /// counted): the scan walks every member, in the same order whenever it runs.
    /// </summary>
    private void TakeUpMovedPlacements()
    {
        if (_syncedPlacements == Transform.WatchedVersion) return;
        // A follower that changed size is rebuilt, which may reorder the list: walk it backwards.
        PlacementScans++;
        for (var i = _followers.Count - 1; i >= 0; i--)
            if (i < _followers.Count && _followers[i].FollowTransform()) FollowersMoved++;
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].BeforeStep()) BodiesTeleported++;
        _syncedPlacements = Transform.WatchedVersion;
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 1e-12f) || !(maxDistance > 0f) || layerMask == 0) return false;
        TakeUpMovedPlacements();
        var unit = direction / MathF.Sqrt(lengthSquared);
        var maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        _queryMask = layerMask;
        if (!World.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), maxLambda, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        var shape = (ColliderShape)proxy!;
        hit = new RayHit(shape.Owner, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && OnMask(shape, _queryMask);

    private static bool OnMask(ColliderShape shape, int layerMask) => (layerMask & (1 << shape.Owner.SceneObject.Layer)) != 0;

    /// <summary>Colliders that touch the sphere, in the order the library's tree reports them.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, Span<Collider> into, List<Collider>? list)
    {
        if (layerMask == 0 || !float.IsFinite(radius) || radius < 0f) return 0;
        // A zero radius is a point test; the support function needs a positive size.
        var r = MathF.Max(radius, 1e-5f);
        TakeUpMovedPlacements();
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var extent = new Vector3(r);
        var box = new JBoundingBox((centre - extent).ToJ(), (centre + extent).ToJ());
        World.DynamicTree.Query(ref sink, in box);

        var sphere = SupportPrimitives.CreateSphere(r);
        var count = 0;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape shape || !OnMask(shape, layerMask)) continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position - centre.ToJ();
            if (!NarrowPhase.Overlap(in sphere, in shape, in orientation, in position)) continue;
            if (list is not null)
            {
                list.Add(shape.Owner);
                count++;
            }
            else if (count < into.Length)
            {
                into[count++] = shape.Owner;
            }
            else
            {
                break;
            }
        }
        _candidates.Clear();
        return count;
    }

    // ---- which shapes can touch ----

    /// <summary>
    /// The broadphase tree's rule for its candidate pairs: two shapes of different bodies that can
    /// ever touch. Shapes on layers that the project's collision matrix keeps apart never do, and
    /// neither do two shapes on static bodies (a body taken as static stays static as long as it
    /// holds shapes). Pairs the rule leaves out are never stored or walked in a step; the library
    /// also asks the rule again before it tests a stored pair, so a pair that stopped being able to
    /// touch is dropped at once.
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB &&
               (bodyA.MotionType != MotionType.Static || bodyB.MotionType != MotionType.Static) &&
               Settings.ProjectSettings.Physics.Collides(a.Owner.SceneObject.Layer, b.Owner.SceneObject.Layer);
    }

    /// <summary>A collider in this world moved to another layer: its pairs are sorted anew before the next step.</summary>
    internal void LayersChanged() => _layersChanged = true;

    /// <summary>
    /// The tree only stores pairs as the rule judged them when a shape last moved, so pairs that a
    /// changed matrix or layer lets touch would be missing: the tree pairs all its shapes anew
    /// (by setting its rule again), before the step, so that the change counts from the next step.
    /// </summary>
    private void RefreshPairs()
    {
        var matrix = Settings.ProjectSettings.Physics;
        if (!_layersChanged && ReferenceEquals(matrix, _pairMatrix) && matrix.Version == _pairMatrixVersion) return;
        _layersChanged = false;
        _pairMatrix = matrix;
        _pairMatrixVersion = matrix.Version;
        World.DynamicTree.Filter = MayTouch;
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _into;

        public ProxySink(List<IDynamicTreeProxy> into) => _into = into;

        public void Add(in IDynamicTreeProxy item) => _into.Add(item);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Engine.RemoveFixedStepHook(Hook);
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].ListIndex = -1;
            _bodies[i].Transform.PhysicsWatchers--;
        }
        for (var i = 0; i < _followers.Count; i++)
        {
            _followers[i].FollowerIndex = -1;
            _followers[i].Transform.PhysicsWatchers--;
        }
        _bodies.Clear();
        _followers.Clear();
        _spareStatic.Clear();
        _spareMoving.Clear();
        _waking.Clear();
        World.Dispose();
    }
}
