namespace Boardburst.Platform.UI;

/// <summary>
/// The listener list behind <see cref="UIEvent"/> and <see cref="UIEvent{T}"/>: callbacks run
/// in the order they were added; a listener added twice runs twice; listeners added or removed
/// while the event runs take effect from the next run.
/// </summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    // The listeners as of the last change, rewritten on every change rather than on the next
    // run, so that raising allocates nothing. A run walks the array it started with; a change
    // during a run goes to the spare array, which then becomes the current one, so adding and
    // removing listeners (even from inside a listener) allocates nothing once both are big enough.
    private TListener?[] _current = Array.Empty<TListener>();
    private TListener?[] _spare = Array.Empty<TListener>();
    private int _currentCount;
    private int _runsOnCurrent;
    private int _runsOnSpare;

    private protected UIEventBase() { }

    public int ListenerCount => _listeners.Count;

    /// <summary>
    /// Starts a run: the listeners as they were at the last change (the first
    /// <paramref name="count"/> entries of the array). Pair with <see cref="EndRun"/>.
    /// </summary>
    private protected TListener?[] BeginRun(out int count)
    {
        _runsOnCurrent++;
        count = _currentCount;
        return _current;
    }

    private protected void EndRun(TListener?[] run)
    {
        if (ReferenceEquals(run, _current)) _runsOnCurrent--;
        // The spare's last walker is done: it holds on to no listener any more.
        else if (ReferenceEquals(run, _spare) && --_runsOnSpare == 0) Array.Clear(_spare);
    }

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        TakeSnapshot();
    }

    private void TakeSnapshot()
    {
        var count = _listeners.Count;
        if (_runsOnCurrent > 0)
        {
            if (_runsOnSpare > 0)
            {
                // Runs are walking both arrays (a change inside nested runs): leave both to them.
                _spare = Array.Empty<TListener>();
                _runsOnSpare = 0;
            }
            (_current, _spare) = (_spare, _current);
            (_runsOnCurrent, _runsOnSpare) = (_runsOnSpare, _runsOnCurrent);
        }
        if (_current.Length < count) _current = new TListener?[Math.Max(count, _current.Length * 2)];
        _listeners.CopyTo(_current!, 0);
        // Entries past the count are cleared so that a removed listener is not kept alive.
        Array.Clear(_current, count, _current.Length - count);
        _currentCount = count;
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; returns whether there was one.</summary>
    public bool RemoveListener(TListener listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i < 0) return false;
        _listeners.RemoveAt(i);
        TakeSnapshot();
        return true;
    }

    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        TakeSnapshot();
    }
}
