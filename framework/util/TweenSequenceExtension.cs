using Boardburst.Platform.Tweening;

namespace Torvex;

/// <summary>Tweens appended to sequences.</summary>
public static class TweenSequenceExtension
{
    /// <summary>
    /// Appends a tween of a whole number from <paramref name="oldVal"/> to
    /// <paramref name="targetVal"/> over <paramref name="lifeTime"/> seconds with the default ease.
    /// <paramref name="callback"/> gets every value the tween writes, the last being
    /// <paramref name="targetVal"/>, before the value is stored.
    /// </summary>
    public static Sequence NumberScroll(this Sequence sequence, int oldVal, int targetVal, float lifeTime, TorvexAction<int> callback)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(callback);
        var value = oldVal;
        return sequence.Append(Tweens.To(() => value, v =>
        {
            callback(v);
            value = v;
        }, targetVal, lifeTime));
    }
}
