namespace Boardburst.Platform.Logging;

/// <summary>
/// Records every line written to the engine log while it is open, so that a test can assert that
/// a message was written at a given level. Dispose it to stop recording.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    internal LogCapture() { }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>True when a line with exactly this message was written at this level.</summary>
    public bool Contains(LogLevel level, string message)
    {
        lock (_gate) return _entries.Exists(e => e.Level == level && e.Message == message);
    }

    /// <summary>True when a line at this level contains the given text.</summary>
    public bool ContainsPart(LogLevel level, string fragment)
    {
        lock (_gate) return _entries.Exists(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(LogLevel level)
    {
        lock (_gate) return _entries.Count(e => e.Level == level);
    }

    internal void Add(LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public void Dispose() => EngineLog.RemoveCapture(this);
}
