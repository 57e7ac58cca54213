using System.Numerics;

/// <summary>Tweens the local scale of its object.</summary>
public sealed class ZarnTweenScaleDriver : ZarnTweenDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;

    public ZarnTweenScaleDriver DoScale(Vector3 target, float duration)
    {
        _target = target;
        _speed = Begin(duration) ? (target - Transform.LocalScale) / duration : Vector3.Zero;
        return this;
    }

    protected override void Advance(float deltaSeconds) => Transform.LocalScale += _speed * deltaSeconds;

    protected override void WriteTarget() => Transform.LocalScale = _target;
}
