using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tweening;

/// <summary>
/// Turns a transform to Euler angles the shortest way: each angle moves by its difference to
/// the target wrapped into −180..180 degrees, so 350° to 10° turns +20°, not −340°.
/// </summary>
internal sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _end;
    private readonly bool _local;
    private Vector3 _start;
    private Vector3 _turn;

    public RotationTween(Transform transform, Vector3 endEuler, float duration, bool local) : base(transform, duration)
    {
        _transform = transform;
        _end = endEuler;
        _local = local;
    }

    protected override void Begin()
    {
        _start = _local ? _transform.LocalEulerAngles : _transform.EulerAnglesWorld;
        _turn = new Vector3(ShortestTurn(_start.X, _end.X), ShortestTurn(_start.Y, _end.Y), ShortestTurn(_start.Z, _end.Z));
    }

    /// <summary>The signed turn in −180..180 degrees that brings <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static float ShortestTurn(float from, float to)
    {
        var d = EulerAngles.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    protected override void Apply(float easedT)
    {
        var euler = easedT == 1f ? _end : easedT == 0f ? _start : _start + _turn * easedT;
        if (_local) _transform.LocalEulerAngles = euler;
        else _transform.EulerAnglesWorld = euler;
    }
}
