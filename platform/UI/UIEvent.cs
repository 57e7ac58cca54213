namespace Boardburst.Platform.UI;

/// <summary>
/// A list of callbacks run in the order they were added, such as a button's click. A listener
/// added twice runs twice. Listeners added or removed while the event runs take effect from the
/// next run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; returns whether there was one.</summary>
    public bool RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        _dirty = true;
        return true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Runs every listener. An exception from one stops the run and reaches the caller.</summary>
    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        var run = _snapshot;
        for (var i = 0; i < run.Length; i++)
            run[i]();
    }
}
