using System.Numerics;

namespace Boardburst.Platform.Physics;

/// <summary>
/// The physics of the running engine: gravity and the queries. Layer masks are bit masks with
/// bit n set for layer n.
/// </summary>
/// <remarks>
/// The world steps once per fixed step, after the fixed updates. Queries see colliders as they
/// were placed by the last step: a collider without a rigid body that code has moved is found at
/// its new place once the next fixed step has run. A collider that is switched on, activated or
/// added takes its transform's placement at once, and one that is switched off, deactivated or
/// destroyed (even while the destruction is still pending) is gone from the queries at once.
/// </remarks>
public static class PhysicsWorld
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static WorldState? _state;
    private static Vector3 _gravity = DefaultGravity;

    static PhysicsWorld() => Engine.Stopped += OnEngineStopped;

    /// <summary>Acceleration of every body that uses gravity, in world units per second squared. Reset when the engine stops.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_state is not null) _state.World.Gravity = value.ToJ();
        }
    }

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

    /// <summary>The world of this engine run, or null before any physics component went live.</summary>
    private static WorldState? Current
    {
        get
        {
            if (_state is not null && !ReferenceEquals(_state.Options, Engine.Options)) Drop();
            return _state;
        }
    }

    /// <summary>The world of this engine run, created (and hooked into the fixed step) on first use.</summary>
    internal static WorldState Ensure() => Current ?? (_state = new WorldState(Engine.Options, _gravity));

    private static void OnEngineStopped()
    {
        Drop();
        _gravity = DefaultGravity;
    }

    private static void Drop()
    {
        var state = _state;
        _state = null;
        state?.Dispose();
    }
}
