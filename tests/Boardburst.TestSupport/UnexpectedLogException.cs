/*
 * Carries the unexpected error lines both as a list and in the exception message, which gives
 * their count and then each line with its frame number on a row of its own.
 */
using Boardburst.Platform.Logging;

namespace Boardburst.Testing;

/// <summary>Error lines were logged during a test that did not expect them.</summary>
public sealed class UnexpectedLogException : Exception
{
    public UnexpectedLogException(IReadOnlyList<LogEntry> lines)
        : base(Describe(lines)) => Lines = lines;

    public IReadOnlyList<LogEntry> Lines { get; }

    private static string Describe(IReadOnlyList<LogEntry> lines) =>
        $"{lines.Count} error line(s) logged that the test did not expect (declare expected ones with TestLog.Expect):"
        + string.Concat(lines.Select(l => Environment.NewLine + "  frame " + l.Frame + ": " + l.Message));
}
