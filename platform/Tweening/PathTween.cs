using System.Numerics;

namespace Boardburst.Platform.Tweening;

/// <summary>
/// Moves a transform's world position along a Catmull-Rom curve that starts where the transform
/// stands when the tween starts and passes through every given point, at even speed along the
/// curve (before the ease). Only the position moves; the rotation is left alone.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;

    internal PathTween(Transform transform, IReadOnlyList<Vector3> points, float duration, int resolution) : base(transform, duration)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 1) throw new ArgumentException("A path tween needs at least one point.", nameof(points));
        _transform = transform;
        var all = new Vector3[points.Count + 1];
        all[0] = transform.Position;
        for (var i = 0; i < points.Count; i++) all[i + 1] = points[i];
        Path = new CatmullRomPath(all, resolution);
    }

    /// <summary>The curve walked: the start position (point 0), then the given points.</summary>
    public CatmullRomPath Path { get; }

    protected override void Begin() => Path.SetFirstPoint(_transform.Position);

    protected override void Apply(float easedT) => _transform.Position = Path.Evaluate(easedT);
}
