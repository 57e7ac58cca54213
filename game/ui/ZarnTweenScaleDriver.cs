/*
 * Feeds the transform's local scale to the inherited constant-speed tween.
 */
using System.Numerics;

/// <summary>Tweens the local scale of its object.</summary>
public sealed class ZarnTweenScaleDriver : ZarnTweenVectorDriver
{
    public ZarnTweenScaleDriver DoScale(Vector3 target, float duration)
    {
        Start(target, duration, isLocal: true);
        return this;
    }

    /// <summary>
    /// Ignores _isLocal: reads and writes use the local scale whatever the flag says.
    /// </summary>
    protected override Vector3 Value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }
}
