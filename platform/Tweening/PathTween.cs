using System.Numerics;
using Boardburst.Platform.SceneGraph;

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
        Path = new CatmullRomPath(transform.Position, points, resolution);
    }

    /// <summary>The curve walked: the start position (point 0), then the given points.</summary>
    public CatmullRomPath Path { get; }

    /// <summary>
    /// Plays the tween again (see <see cref="Tween.Restart"/>) along new points, from where the
    /// transform stands when it starts. The curve keeps its storage when the number of points
    /// is the same, so a path replayed on every tap allocates nothing.
    /// </summary>
    public PathTween Restart(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 1) throw new ArgumentException("A path tween needs at least one point.", nameof(points));
        if (Parent is not null) throw new InvalidOperationException("A tween inside a sequence is played by its sequence; restart the sequence.");
        Path.SetPoints(_transform.Position, points);
        Restart();
        return this;
    }

    protected override void Begin() => Path.SetFirstPoint(_transform.Position);

    protected override void Apply(float easedT) => _transform.Position = Path.Evaluate(easedT);
}
