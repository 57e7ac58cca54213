using Boardburst.Platform.Hosting;

namespace Boardburst.Testing;

/// <summary>Frame loops that wait for work done on other threads (file reads, downloads).</summary>
public static class HostWaits
{
    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/>
    /// of wall-clock time: file reads and downloads run on other threads, so a count of frames
    /// would be a race. Returns whether the condition came true.
    /// </summary>
    public static bool RunUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }
}
