using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one time line: <see cref="Append"/> puts a tween after
/// everything so far, <see cref="Join"/> runs one alongside the last appended, intervals leave a
/// gap and callbacks run when the play position passes them. The sequence plays as one tween: it
/// can loop, be killed, and calls its own completion callback after the last of its parts.
/// </summary>
/// <remarks>
/// Parts are owned by the sequence from the moment they are added: the runner stops playing them
/// on their own. Each part's start value is read when the play position first reaches it. Parts
/// cannot be endless. A part's own completion callback runs when the play position first passes
/// its end, and again on each restarted loop of the sequence; callbacks only run while the
/// sequence plays forwards (not on the backward leg of a yoyo).
/// </remarks>
public sealed class Sequence : Tween
{
    private readonly List<Part> _parts = new();
    private float _cursor;
    private float _lastStart;
    private float _lastPosition = -1f;

    internal Sequence() : base(null, 0f) => WithEase(Ease.Linear);

    /// <summary>Parts (tweens and callbacks) on the time line.</summary>
    public int PartCount => _parts.Count;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        var at = _cursor;
        Insert(at, tween);
        _cursor = at + tween.TotalDuration;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the last part appended.</summary>
    public Sequence Join(Tween tween)
    {
        var at = _lastStart;
        Insert(at, tween);
        _cursor = MathF.Max(_cursor, at + tween.TotalDuration);
        _lastStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (float.IsNaN(at) || at < 0f) throw new ArgumentOutOfRangeException(nameof(at));
        ThrowIfBegun();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("An endless tween cannot be part of a sequence.", nameof(tween));
        if (tween.Parent is not null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (tween.Begun || !tween.IsActive) throw new ArgumentException("Only a tween that has not started can join a sequence.", nameof(tween));
        tween.Parent = this;
        _parts.Add(new Part(tween, null, at));
        _lastStart = at;
        Duration = MathF.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> of nothing after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        ThrowIfBegun();
        _lastStart = _cursor;
        _cursor += seconds;
        Duration = MathF.Max(Duration, _cursor);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the play position reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfBegun();
        _parts.Add(new Part(null, callback, _cursor));
        _lastStart = _cursor;
        return this;
    }

    protected override void Begin()
    {
    }

    private protected override void ResetPlay()
    {
        base.ResetPlay();
        _lastPosition = -1f;
        for (var i = 0; i < _parts.Count; i++)
            _parts[i].Tween?.ResetPlayInSequence();
    }

    protected override void Apply(float easedT)
    {
        // Positions come through ApplyPosition; nothing is interpolated directly.
    }

    private protected override void ApplyPosition(float fraction, bool restarted)
    {
        if (restarted)
        {
            // The frame crossed the end of a lap: finish that lap first, so its late parts and callbacks are not skipped.
            if (_lastPosition >= 0f) PlayForwards(Duration);
            // Put every started part back to its start, latest first, so earlier parts win.
            for (var i = _parts.Count - 1; i >= 0; i--)
            {
                var p = _parts[i];
                if (p.Tween is { IsActive: true } t)
                {
                    t.Rewind();
                    t.ResetForSequenceLoop();
                }
            }
            _lastPosition = -1f;
        }

        var position = Easing.Evaluate(Ease, fraction) * Duration;
        if (position >= _lastPosition)
            PlayForwards(position);
        else
            PlayBackwards(position);
        _lastPosition = position;
    }

    private void PlayForwards(float position)
    {
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            if (p.Callback is not null)
            {
                if (p.At > _lastPosition && p.At <= position)
                    RunCallback(p.Callback);
                continue;
            }
            var t = p.Tween!;
            if (!t.IsActive) continue;
            var local = position - p.At - t.Delay;
            if (local < 0f) continue;
            var ended = t.Goto(local);
            if (ended && !t.IsComplete)
            {
                t.MarkCompleteInSequence();
                t.InvokeComplete();
            }
        }
    }

    private void PlayBackwards(float position)
    {
        for (var i = _parts.Count - 1; i >= 0; i--)
        {
            var t = _parts[i].Tween;
            if (t is null || !t.IsActive || !t.Begun) continue;
            var local = position - _parts[i].At - t.Delay;
            t.Goto(Math.Clamp(local, 0f, t.Duration * t.Loops));
        }
    }

    private static void RunCallback(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "sequence callback failed");
        }
    }

    private readonly record struct Part(Tween? Tween, Action? Callback, float At);
}
