using System.Numerics;

/// <summary>Tweens the world position of its object, or its local position.</summary>
public sealed class ZarnTweenPositionDriver : ZarnTweenDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;
    private bool _isLocal;

    public ZarnTweenPositionDriver DoMove(Vector3 target, float duration) => Start(target, duration, isLocal: false);

    public ZarnTweenPositionDriver DoLocalMove(Vector3 target, float duration) => Start(target, duration, isLocal: true);

    protected override void Advance(float deltaSeconds) => Value += _speed * deltaSeconds;

    protected override void WriteTarget() => Value = _target;

    private Vector3 Value
    {
        get => _isLocal ? Transform.LocalPosition : Transform.Position;
        set
        {
            if (_isLocal) Transform.LocalPosition = value;
            else Transform.Position = value;
        }
    }

    private ZarnTweenPositionDriver Start(Vector3 target, float duration, bool isLocal)
    {
        _isLocal = isLocal;
        _target = target;
        _speed = Begin(duration) ? (target - Value) / duration : Vector3.Zero;
        return this;
    }
}
