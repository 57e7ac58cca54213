namespace Boardburst.Platform.Routines;

/// <summary>Waits for a span of unscaled (real) time; reusable like <see cref="WaitSeconds"/>.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
