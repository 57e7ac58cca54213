namespace Boardburst.Platform.Tweening;

/// <summary>A tween of any value read by a getter and written by a setter, blended by a lerp function.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    public ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _end = end;
        _lerp = lerp;
    }

    protected override void Begin() => _start = _getter();

    protected override void Apply(float easedT)
    {
        // The ends are written as given rather than through the lerp, so they are exact.
        if (easedT == 1f) _setter(_end);
        else if (easedT == 0f) _setter(_start);
        else _setter(_lerp(_start, _end, easedT));
    }
}
