using Boardburst.Platform.Logging;

namespace Boardburst.Testing;

/// <summary>
/// Watches the engine log for the test that runs now. An error-level line (an exception thrown
/// by user code in an update, a routine, a hook is logged at that level) fails the test unless
/// the test said beforehand that it expects it with <see cref="Expect"/>. The test assemblies
/// switch this on with <see cref="FailOnLoggedErrorsAttribute"/>; the check runs after each test.
/// </summary>
public static class TestLog
{
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Errors = new();
    private static readonly List<string> Expected = new();

    static TestLog() => EngineLog.MessageLogged += OnLogged;

    /// <summary>Starts watching (called before each test; lines from its constructor already count).</summary>
    public static void Begin()
    {
        // Touching the class is enough: the static constructor subscribes once for the process.
        lock (Gate) { }
    }

    /// <summary>
    /// Declares that error lines containing <paramref name="fragment"/> belong to this test. They
    /// are still written; they only no longer fail it.
    /// </summary>
    public static void Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (Gate) Expected.Add(fragment);
    }

    /// <summary>
    /// Ends the watch of one test: forgets what was recorded and expected, and throws when an
    /// error line nobody expected was logged, listing them.
    /// </summary>
    /// <exception cref="UnexpectedLogException">An unexpected error line was logged.</exception>
    public static void Check()
    {
        List<LogEntry> unexpected;
        lock (Gate)
        {
            unexpected = Errors.FindAll(e => !IsExpected(e.Message));
            Errors.Clear();
            Expected.Clear();
        }
        if (unexpected.Count > 0) throw new UnexpectedLogException(unexpected);
    }

    private static bool IsExpected(string message)
    {
        foreach (var fragment in Expected)
            if (message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void OnLogged(LogEntry entry)
    {
        if (entry.Level < LogLevel.Error) return;
        lock (Gate) Errors.Add(entry);
    }
}
