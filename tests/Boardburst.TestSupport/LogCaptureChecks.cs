using Boardburst.Platform.Logging;

namespace Boardburst.Testing;

/// <summary>
/// Checks of a captured log for tests about error reporting: asking for an error line declares
/// it expected (<see cref="TestLog.Expect"/>), so the line the test looks for does not also fail it.
/// </summary>
public static class LogCaptureChecks
{
    /// <summary>True when an error line with exactly <paramref name="message"/> was captured.</summary>
    public static bool LoggedError(this LogCapture capture, string message)
    {
        TestLog.Expect(message);
        return capture.Contains(LogLevel.Error, message);
    }

    /// <summary>True when a captured error line contains <paramref name="fragment"/>.</summary>
    public static bool LoggedErrorPart(this LogCapture capture, string fragment)
    {
        TestLog.Expect(fragment);
        return capture.ContainsPart(LogLevel.Error, fragment);
    }
}
