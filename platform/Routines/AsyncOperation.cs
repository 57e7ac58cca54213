namespace Boardburst.Platform.Routines;

/// <summary>
/// Work that finishes in a later frame (a load, a fetch). Routines can yield it; it reports
/// progress from 0 to 1 and raises <see cref="Completed"/> once, on the main thread.
/// </summary>
public class AsyncOperation : WaitInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Set when the operation failed; it is still done.</summary>
    public string? Error { get; protected set; }

    public override bool KeepWaiting => !IsDone;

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

    public void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done (with an error, or none) and raises <see cref="Completed"/>.</summary>
    public void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
