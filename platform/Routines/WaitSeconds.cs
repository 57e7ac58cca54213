namespace Boardburst.Platform.Routines;

/// <summary>
/// Waits for a span of scaled time. The instance only carries the length, so one instance can be
/// kept and yielded again and again without allocating.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
