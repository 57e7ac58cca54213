using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Settings;

namespace Boardburst.Platform.Physics;

/// <summary>
/// The physics of the running engine: gravity and the queries. Layer masks are bit masks with
/// bit n set for layer n.
/// </summary>
/// <remarks>
/// The world steps once per fixed step, after the fixed updates. Queries see every collider where
/// its transform is now: one that code moved (or whose parent it moved) since the last step is
/// taken there before the query runs. A collider that is switched on, activated or added takes
/// its transform's placement at once, and one that is switched off, deactivated or destroyed
/// (even while the destruction is still pending) is gone from the queries at once. Which layers'
/// bodies meet is the project's collision matrix (<see cref="SetLayerCollision"/>); queries
/// ignore it and keep their own layer masks.
/// </remarks>
public static class PhysicsWorld
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    public static readonly Vector3 DefaultGravity = PhysicsSettings.DefaultGravity;

    private static WorldState? _state;

    static PhysicsWorld() => Engine.Stopped += OnEngineStopped;

    /// <summary>
    /// Acceleration of every body that uses gravity, in world units per second squared. Starts as
    /// the project's physics settings say; reset when the engine stops.
    /// </summary>
    public static Vector3 Gravity
    {
        get => ProjectSettings.Physics.Gravity;
        set
        {
            ProjectSettings.Physics.Gravity = value;
            if (_state is not null) _state.World.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether bodies on layers <paramref name="a"/> and <paramref name="b"/> meet (the project's collision matrix).</summary>
    public static bool GetLayerCollision(int a, int b) => ProjectSettings.Physics.Collides(a, b);

    /// <summary>
    /// Lets bodies on layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// (<paramref name="collide"/> false) or meet again, from the next step on.
    /// </summary>
    public static void SetLayerCollision(int a, int b, bool collide) => ProjectSettings.Physics.SetCollides(a, b, collide);

    /// <summary>
    /// Casts a ray and reports the closest collider on <paramref name="layerMask"/> that it meets
    /// within <paramref name="maxDistance"/> (exclusive). <paramref name="direction"/> need not be a
    /// unit vector; a zero direction hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var state = Current;
        if (state is null)
        {
            hit = default;
            return false;
        }
        return state.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RayHit, float, int)"/>, when only whether something is hit matters.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// The colliders on <paramref name="layerMask"/> that touch the sphere, in the physics engine's
    /// order. Allocates the returned array; per-frame code should pass a buffer instead.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers)
    {
        var state = Current;
        if (state is null) return Array.Empty<Collider>();
        var list = new List<Collider>();
        state.OverlapSphere(centre, radius, layerMask, default, list);
        return list.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders on <paramref name="layerMask"/> that touch
    /// the sphere, in the physics engine's order, and returns how many it wrote. When the buffer is
    /// too small, the first ones found are kept.
    /// </summary>
    public static int OverlapSphere(Vector3 centre, float radius, Span<Collider> results, int layerMask = AllLayers)
    {
        var state = Current;
        return state is null ? 0 : state.OverlapSphere(centre, radius, layerMask, results, null);
    }

    /// <summary>Clears <paramref name="results"/> and fills it as <see cref="OverlapSphere(Vector3, float, int)"/> would; returns the count.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var state = Current;
        return state is null ? 0 : state.OverlapSphere(centre, radius, layerMask, default, results);
    }

    /// <summary>
    /// Makes the world ready for <paramref name="count"/> rigid bodies in it at once: the library's
    /// bodies they need are made now (a few hundred bytes each), so that a moment of play with
    /// more bodies moving than any before takes bodies already made instead of making them.
    /// </summary>
    public static void PrepareRigidBodies(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Ensure().PrepareMovingBodies(count);
    }

    /// <summary>The world of this engine run, or null before any physics component went live.</summary>
    private static WorldState? Current
    {
        get
        {
            if (_state is not null && !ReferenceEquals(_state.Options, Engine.Options)) Drop();
            return _state;
        }
    }

    /// <summary>The world of this engine run as it stands, for benchmarks and tests that look inside it; null before any physics component went live.</summary>
    internal static WorldState? State => Current;

    /// <summary>The world of this engine run, created (and hooked into the fixed step) on first use.</summary>
    internal static WorldState Ensure() => Current ?? (_state = new WorldState(Engine.Options, Gravity));

    private static void OnEngineStopped() => Drop();

    private static void Drop()
    {
        var state = _state;
        _state = null;
        state?.Dispose();
    }
}
