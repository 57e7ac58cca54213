namespace Boardburst.Platform.Animation;

/// <summary>
/// One joint of a named pose over its cycle: <see cref="Mid"/> plus <see cref="Sway"/> times the
/// sine of one swing per cycle plus <see cref="Flutter"/> times the sine of two swings per cycle.
/// </summary>
public readonly record struct PoseAngle(float Mid, float Sway = 0f, float Flutter = 0f)
{
    /// <summary>
    /// The value for the two sines of a cycle time. Terms that are zero are left out rather than
    /// added as zero, so a pose written as <c>12 + 3 sin</c> gives exactly the floats it always gave.
    /// </summary>
    public float At(float swing, float flutter)
    {
        var v = Mid;
        if (Sway != 0f) v = Mid == 0f ? Sway * swing : Mid + Sway * swing;
        if (Flutter != 0f) v = Mid == 0f && Sway == 0f ? Flutter * flutter : v + Flutter * flutter;
        return v;
    }
}
