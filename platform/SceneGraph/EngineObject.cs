using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects and their components.
/// </summary>
/// <remarks>
/// Destruction is deferred to the end of the frame. Until then the object is still usable and
/// <see cref="Exists"/> stays true; <see cref="IsDestroyPending"/> tells that it is going.
/// Afterwards <see cref="Exists"/> is false for good. Code that keeps references across frames
/// must test <see cref="IsAlive"/> (which also accepts null) rather than compare with null.
/// </remarks>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    /// <summary>Process-unique identity, stable for the object's life.</summary>
    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool Exists { get; private protected set; } = true;

    /// <summary>True between <c>Destroy</c> and the end of that frame.</summary>
    public bool IsDestroyPending { get; private protected set; }

    /// <summary>The "still exists" check: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && obj.Exists;

    /// <summary>Destroys a scene object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.RequestDestroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Engine.RequestDestroy(obj, delaySeconds);

    internal abstract void DestroyNow();

    internal void MarkDestroyPending() => IsDestroyPending = true;
}
