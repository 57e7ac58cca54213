using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tweening;

/// <summary>
/// Makes tweens. Every tween made here starts playing at once (from the next per-frame update),
/// driven by scaled time; add it to a <see cref="Sequence"/> to play it on a time line instead.
/// The target of a transform tween is the transform, which is what <see cref="Kill"/> takes.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of a tween made without one (a sequence's own time line is linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The resolution of a path tween made without one.</summary>
    public const int DefaultPathResolution = 10;

    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a * (1f - t) + b * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a * (1f - t) + b * t;
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a * (1f - t) + b * t;
    // Unclamped, so eases that overshoot carry the colour past its ends too.
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) =>
        new Color(a.R * (1f - t) + b.R * t, a.G * (1f - t) + b.G * t, a.B * (1f - t) + b.B * t, a.A * (1f - t) + b.A * t);

    // Halves round away from zero so a count from 0 to 3 shows 0, 1, 2, 3 evenly.
    private static readonly Func<int, int, float, int> LerpInt =
        static (a, b, t) => (int)Math.Clamp(Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    /// <summary>Tweens currently played by the runner on their own (sequence parts not counted).</summary>
    public static int PlayingCount => TweenRunner.Count;

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween Move(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Play(new ValueTween<Vector3>(transform, () => transform.Position, v => transform.Position = v, end, duration, LerpVector3));
    }

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Play(new ValueTween<Vector3>(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, LerpVector3));
    }

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Play(new ValueTween<Vector3>(transform, () => transform.LocalScale, v => transform.LocalScale = v, end, duration, LerpVector3));
    }

    /// <summary>Turns the world rotation to Euler angles <paramref name="endEuler"/> (degrees), each angle the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 endEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Play(new RotationTween(transform, endEuler, duration, local: false));
    }

    /// <summary>Turns the local rotation to Euler angles <paramref name="endEuler"/> (degrees), each angle the shortest way.</summary>
    public static Tween RotateLocal(Transform transform, Vector3 endEuler, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Play(new RotationTween(transform, endEuler, duration, local: true));
    }

    /// <summary>
    /// Moves the world position along a Catmull-Rom curve from where the transform stands through
    /// <paramref name="points"/>, at even speed; <paramref name="resolution"/> pieces measure each segment.
    /// </summary>
    public static PathTween Path(Transform transform, IReadOnlyList<Vector3> points, float duration, int resolution = DefaultPathResolution)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = new PathTween(transform, points, duration, resolution);
        Play(tween);
        return tween;
    }

    /// <summary>Moves an anchored position (a UI rectangle) to <paramref name="end"/>.</summary>
    public static Tween AnchoredPosition(IAnchoredPositionTarget target, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Play(new ValueTween<Vector2>(target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, end, duration, LerpVector2));
    }

    /// <summary>Moves an anchored position reached through a getter and a setter; <paramref name="target"/> is the key for <see cref="Kill"/>.</summary>
    public static Tween AnchoredPosition(object? target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Play(new ValueTween<Vector2>(target, getter, setter, end, duration, LerpVector2));

    /// <summary>Blends the colour to <paramref name="end"/>, alpha included.</summary>
    public static Tween Colour(IColorTarget target, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Play(new ValueTween<Color>(target, () => target.Color, c => target.Color = c, end, duration, LerpColor));
    }

    /// <summary>Blends only the alpha to <paramref name="endAlpha"/>; the other components stay as others set them.</summary>
    public static Tween Fade(IColorTarget target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Play(new ValueTween<float>(target, () => target.Color.A, a => target.Color = target.Color.WithAlpha(a), endAlpha, duration, LerpFloat));
    }

    /// <summary>A float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Play(new ValueTween<float>(target, getter, setter, end, duration, LerpFloat));

    /// <summary>A vector through a getter and a setter.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Play(new ValueTween<Vector3>(target, getter, setter, end, duration, LerpVector3));

    /// <summary>
    /// An integer through a getter and a setter: each step writes the blend rounded to the nearest
    /// whole number (halves away from zero), and the last step writes exactly <paramref name="end"/>.
    /// </summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration, object? target = null) =>
        Play(new ValueTween<int>(target, getter, setter, end, duration, LerpInt));

    /// <summary>An empty sequence, playing from the next frame; add its parts in this frame.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Play(s);
        return s;
    }

    /// <summary>
    /// Stops every tween that the runner plays whose target is <paramref name="targetOrKey"/> or
    /// whose <see cref="Tween.Key"/> equals it (a tween inside a sequence goes with its sequence);
    /// with <paramref name="complete"/> they jump to their end and call back first. Returns how
    /// many were stopped.
    /// </summary>
    public static int Kill(object targetOrKey, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrKey);
        var killed = 0;
        for (var i = 0; i < TweenRunner.ListedCount; i++)
        {
            if (!IsPlayedFor(i, targetOrKey)) continue;
            TweenRunner.TweenAt(i).Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while the runner plays a tween whose target is <paramref name="targetOrKey"/> or whose key equals it.</summary>
    public static bool IsTweening(object targetOrKey)
    {
        for (var i = 0; i < TweenRunner.ListedCount; i++)
            if (IsPlayedFor(i, targetOrKey)) return true;
        return false;
    }

    private static bool IsPlayedFor(int entry, object targetOrKey)
    {
        if (!TweenRunner.IsPlayingAlone(entry)) return false;
        var t = TweenRunner.TweenAt(entry);
        return ReferenceEquals(t.Target, targetOrKey) || (t.Key is { } key && key.Equals(targetOrKey));
    }

    private static Tween Play(Tween tween)
    {
        TweenRunner.Add(tween);
        return tween;
    }
}
