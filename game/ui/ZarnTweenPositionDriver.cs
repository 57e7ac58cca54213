/*
 * Supplies the position that the inherited tween steps; the start method called last decides
 * whether that is the world or the local one.
 */
using System.Numerics;

/// <summary>Tweens the world position of its object, or its local position.</summary>
public sealed class ZarnTweenPositionDriver : ZarnTweenVectorDriver
{
    public ZarnTweenPositionDriver DoMove(Vector3 target, float duration)
    {
        Start(target, duration, isLocal: false);
        return this;
    }

    public ZarnTweenPositionDriver DoLocalMove(Vector3 target, float duration)
    {
        Start(target, duration, isLocal: true);
        return this;
    }

    /// <summary>
    /// Start sets _isLocal before it reads this value, so speed, steps and final write share one
    /// space.
    /// </summary>
    protected override Vector3 Value
    {
        get => _isLocal ? Transform.LocalPosition : Transform.Position;
        set
        {
            if (_isLocal) Transform.LocalPosition = value;
            else Transform.Position = value;
        }
    }
}
