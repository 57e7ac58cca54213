namespace Boardburst.Platform.UI;

/// <summary>
/// A list of callbacks run in the order they were added, such as a button's click. A listener
/// added twice runs twice. Listeners added or removed while the event runs take effect from the
/// next run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    // Rebuilt on every change rather than on the next run, so that clicking allocates nothing.
    private Action[] _snapshot = Array.Empty<Action>();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = _listeners.ToArray();
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; returns whether there was one.</summary>
    public bool RemoveListener(Action listener)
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
        _snapshot = Array.Empty<Action>();
    }

    /// <summary>Runs every listener. An exception from one stops the run and reaches the caller.</summary>
    public void Invoke()
    {
        var run = _snapshot;
        for (var i = 0; i < run.Length; i++)
            run[i]();
    }
}
