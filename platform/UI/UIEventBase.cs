namespace Boardburst.Platform.UI;

/// <summary>
/// The listener list behind <see cref="UIEvent"/> and <see cref="UIEvent{T}"/>: callbacks run
/// in the order they were added; a listener added twice runs twice; listeners added or removed
/// while the event runs take effect from the next run.
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    // Rebuilt on every change rather than on the next run, so that raising allocates nothing.
    private TListener[] _snapshot = Array.Empty<TListener>();

    private protected UIEventBase() { }

    public int ListenerCount => _listeners.Count;

    /// <summary>The listeners as they were at the last change, for a run to walk.</summary>
    private protected TListener[] Snapshot => _snapshot;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; returns whether there was one.</summary>
    public bool RemoveListener(TListener listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        _snapshot = _listeners.ToArray();
        return true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _snapshot = Array.Empty<TListener>();
    }
}
