using System.Numerics;

/// <summary>A driver of a 3-component value of the transform (position, Euler angles, scale), world or local.</summary>
public abstract class ZarnTweenVectorDriver : ZarnTweenDriverBase
{
    private Vector3 _target;
    private Vector3 _speed;

    /// <summary>True when the running tween works on the local value.</summary>
    protected bool _isLocal;

    /// <summary>The animated value, read from the object and written back every frame.</summary>
    protected abstract Vector3 Value { get; set; }

    protected override void Advance(float deltaSeconds) => Value += _speed * deltaSeconds;

    protected override void WriteTarget() => Value = _target;

    /// <summary>Starts a tween of the world or local value from where it is now.</summary>
    protected void Start(Vector3 target, float duration, bool isLocal)
    {
        _isLocal = isLocal;
        _target = target;
        _speed = Begin(duration) ? (target - Value) / duration : Vector3.Zero;
    }
}
