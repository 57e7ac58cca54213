using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Routines;

/// <summary>
/// Work that finishes in a later frame (a load, a fetch). Routines can yield it; it reports
/// progress from 0 to 1 and raises <see cref="Completed"/> once, on the main thread. Only its
/// owner (the subclass doing the work, and the platform that steps it) reports progress and
/// completes it. A failure is logged as well as kept in <see cref="Error"/>, so a load that
/// nobody checks does not fail in silence.
/// </summary>
public abstract class AsyncOperation : WaitInstruction
{
    private Action<AsyncOperation>? _completed;

    protected AsyncOperation() { }

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; private set; }

    /// <summary>Set when the operation failed; it is still done.</summary>
    public string? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>What the operation does, for its log lines ("Loading the resource \"Coin\"").</summary>
    public virtual string Description => GetType().Name;

    /// <summary>Raised when the operation is done; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void ReportProgress(float progress)
    {
        if (!IsDone) Progress = Math.Clamp(float.IsNaN(progress) ? 0f : progress, 0f, 1f);
    }

    /// <summary>
    /// Marks the operation done (with an error, or none) and raises <see cref="Completed"/>. An
    /// error is logged at error level with <see cref="Description"/>.
    /// </summary>
    protected internal void Complete(string? error = null) => Finish(error, error is null ? null : LogLevel.Error);

    /// <summary>Ends an operation that was given up on (the engine stopped): the reason is its error, logged as a warning.</summary>
    protected internal void CompleteAbandoned(string reason) => Finish(reason, LogLevel.Warning);

    /// <summary>
    /// Ends an operation whose failure is reported elsewhere: its stepper has logged it (with the
    /// exception's stack), or it is a result its owner reports (a fetch the load agent raises as
    /// its own failure).
    /// </summary>
    internal void CompleteLogged(string error) => Finish(error, null);

    private void Finish(string? error, LogLevel? level)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        if (level is { } l) EngineLog.Write(l, $"{Description} failed: {error}");
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
