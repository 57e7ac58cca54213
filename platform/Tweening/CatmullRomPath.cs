using System.Numerics;

namespace Boardburst.Platform.Tweening;

/// <summary>
/// A Catmull-Rom curve through points in 3D, passing through every one of them, walked at even
/// speed: <see cref="Evaluate"/> maps a share of the length (0..1) to a point.
/// </summary>
/// <remarks>
/// The resolution is the number of straight pieces each segment is measured with; the length
/// table built from them is what spaces the walk evenly. The end segments use their end point
/// twice as the outer control point. Consecutive equal points make a segment of length zero,
/// which the walk simply skips (a path tween whose first point is where the object stands
/// is the common case).
/// </remarks>
public sealed class CatmullRomPath
{
    private Vector3[] _points;
    private float[] _lengths;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "The resolution must be at least 1.");
        Resolution = resolution;
        _points = new Vector3[points.Count];
        for (var i = 0; i < _points.Length; i++) _points[i] = points[i];
        _lengths = new float[(_points.Length - 1) * resolution + 1];
        Measure();
    }

    /// <summary>A path from <paramref name="first"/> through <paramref name="rest"/> (at least one point).</summary>
    internal CatmullRomPath(Vector3 first, IReadOnlyList<Vector3> rest, int resolution)
    {
        if (resolution < 1) throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "The resolution must be at least 1.");
        Resolution = resolution;
        _points = [];
        _lengths = [];
        SetPoints(first, rest);
    }

    /// <summary>Replaces every point (<paramref name="first"/>, then <paramref name="rest"/>) and re-measures; the storage is kept when the count is the same.</summary>
    internal void SetPoints(Vector3 first, IReadOnlyList<Vector3> rest)
    {
        var count = rest.Count + 1;
        if (_points.Length != count)
        {
            _points = new Vector3[count];
            _lengths = new float[(count - 1) * Resolution + 1];
        }
        _points[0] = first;
        for (var i = 1; i < count; i++) _points[i] = rest[i - 1];
        Measure();
    }

    public int Resolution { get; }

    public int PointCount => _points.Length;

    public Vector3 this[int index] => _points[index];

    /// <summary>Length of the curve as measured at its resolution.</summary>
    public float Length => _lengths[^1];

    /// <summary>Replaces the first point (a path tween starts where its transform stands) and re-measures, without allocating.</summary>
    internal void SetFirstPoint(Vector3 point)
    {
        _points[0] = point;
        Measure();
    }

    private void Measure()
    {
        var samples = _lengths.Length - 1;
        var previous = _points[0];
        _lengths[0] = 0f;
        for (var k = 1; k <= samples; k++)
        {
            var p = SampleAt(k);
            _lengths[k] = _lengths[k - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    private Vector3 SampleAt(int sample)
    {
        var segment = sample / Resolution;
        var u = (sample - segment * Resolution) / (float)Resolution;
        if (segment >= _points.Length - 1) return _points[^1];
        return EvaluateSegment(segment, u);
    }

    /// <summary>The share of the length (0..1) at which the curve passes point <paramref name="index"/>.</summary>
    public float ShareAtPoint(int index)
    {
        if ((uint)index >= (uint)_points.Length) throw new ArgumentOutOfRangeException(nameof(index));
        return Length > 0f ? _lengths[index * Resolution] / Length : index / (float)(_points.Length - 1);
    }

    /// <summary>The point at <paramref name="share"/> (0..1, clamped) of the length along the curve.</summary>
    public Vector3 Evaluate(float share)
    {
        if (!(share > 0f)) return _points[0];
        if (share >= 1f || Length <= 0f) return share >= 1f ? _points[^1] : _points[0];
        var target = share * Length;
        // Largest sample k with _lengths[k] <= target.
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= target) lo = mid;
            else hi = mid;
        }
        var span = _lengths[hi] - _lengths[lo];
        var within = span > 0f ? (target - _lengths[lo]) / span : 0f;
        var segment = lo / Resolution;
        var u = (lo - segment * Resolution + within) / Resolution;
        if (u >= 1f && segment < _points.Length - 2)
        {
            segment++;
            u -= 1f;
        }
        return EvaluateSegment(segment, MathF.Min(u, 1f));
    }

    /// <summary>The curve on segment <paramref name="segment"/> (from point segment to segment + 1) at <paramref name="u"/> in 0..1.</summary>
    public Vector3 EvaluateSegment(int segment, float u)
    {
        if ((uint)segment >= (uint)(_points.Length - 1)) throw new ArgumentOutOfRangeException(nameof(segment));
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        if (u <= 0f) return p1;
        if (u >= 1f) return p2;
        // A repeated point is a stop, not a loop: the cubic would swing out and back between equal ends.
        if (p1 == p2) return p1;
        var p0 = segment > 0 ? _points[segment - 1] : p1;
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : p2;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
