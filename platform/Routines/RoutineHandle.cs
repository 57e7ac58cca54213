using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Routines;

/// <summary>A running (or finished) resumable routine; stop it through its owner.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(BehaviourComponent owner) => Owner = owner;

    public BehaviourComponent Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it ended by being stopped (or by its owner being disabled or destroyed).</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>The exception that ended it, if any.</summary>
    public Exception? Fault { get; internal set; }

    /// <summary>The scheduler's record of the routine.</summary>
    internal object? State;
}
