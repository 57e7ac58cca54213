using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tweening;

/// <summary>
/// A value that moves from where it stands to a target over a duration of scaled time, shaped by
/// an ease. Made by <see cref="Tweens"/>; it starts playing at once and is advanced once per frame
/// in the per-frame update step.
/// </summary>
/// <remarks>
/// The start value is read on the tween's first step (after its delay), not when it is made, so
/// a tween placed later in a <see cref="Sequence"/> starts from wherever the earlier ones left
/// the value. The last step writes the exact target (the start value after an even number of
/// yoyo loops) and then calls the completion callback, once. A tween whose target scene object
/// or component has been destroyed is dropped silently.
/// <para>
/// A tween is made once per call. Code that plays the same motion again and again (a screen's
/// pop-in, an effect on every tap) can keep its tween and <see cref="Restart"/> it instead of
/// making a new one each time, which allocates nothing.
/// </para>
/// </remarks>
public abstract class Tween
{
    // Frame deltas of 1/60 s summed 60 times land a hair under 1 s; do not lose a frame to that.
    private const double EndTolerance = 1e-5;

    private Action? _onComplete;
    private double _elapsed;
    private float _delayLeft;
    private bool _begun;

    protected Tween(object? target, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween cannot last a negative time.");
        Target = target;
        Duration = duration;
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> finds tweens by it. May be null.</summary>
    public object? Target { get; }

    /// <summary>
    /// A key of the caller's choosing (a name, an id) that <see cref="Tweens.Kill"/> and
    /// <see cref="Tweens.IsTweening"/> also find the tween by, compared with <c>Equals</c>: the
    /// handle for getter/setter tweens, whose target is often none. Null by default.
    /// </summary>
    public object? Key { get; private set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; private protected set; }

    public Ease Ease { get; private set; } = Tweens.DefaultEase;

    /// <summary>Number of loops; −1 for endless.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Seconds of scaled time waited before the first step.</summary>
    public float Delay { get; private set; }

    /// <summary>False once the tween has completed or has been killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween has played to its end (not when killed).</summary>
    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds played since the first step (after the delay), across loops.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The whole time from the first step to the end: delay plus duration times loops (infinite when endless).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>The sequence that owns this tween, or null while the runner plays it on its own.</summary>
    public Sequence? Parent { get; internal set; }

    internal bool Begun => _begun;

    /// <summary>Sets <see cref="Key"/>.</summary>
    public Tween WithKey(object? key)
    {
        Key = key;
        return this;
    }

    public Tween WithEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: for ever), restarting or going back and forth.</summary>
    public Tween WithLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops < -1 || loops == 0)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be a positive count or −1 for endless.");
        ThrowIfBegun();
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    public Tween WithDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        ThrowIfBegun();
        Delay = seconds;
        _delayLeft = seconds;
        return this;
    }

    /// <summary>Sets the callback called once when the tween reaches its end (replacing an earlier one).</summary>
    public Tween WhenComplete(Action? onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>
    /// Plays the tween again from its start, exactly as a new tween made now with the same
    /// settings would (target, end, duration, ease, loops, delay, key and completion callback):
    /// it starts from the next per-frame update, reads its start value again on its first step,
    /// waits its delay again and calls back again at its end. A tween still playing starts over
    /// from where its value stands now. A tween inside a sequence is played by its sequence and
    /// cannot be restarted on its own.
    /// </summary>
    public Tween Restart()
    {
        if (Parent is not null) throw new InvalidOperationException("A tween inside a sequence is played by its sequence; restart the sequence.");
        TweenRunner.ThrowIfNotRunning();
        ResetPlay();
        TweenRunner.Add(this);
        return this;
    }

    /// <summary>Back to the state of a tween that has just been made: not begun, active, nothing played.</summary>
    private protected virtual void ResetPlay()
    {
        IsActive = true;
        IsComplete = false;
        IsPaused = false;
        _begun = false;
        _elapsed = 0d;
        _lastLoop = 0;
        _delayLeft = Delay;
    }

    /// <summary>Puts a part of a sequence back to its unplayed state when its sequence restarts.</summary>
    internal void ResetPlayInSequence() => ResetPlay();

    /// <summary>
    /// Counts the runner's plays of this tween: a restart starts a new play, and the runner's
    /// entry for an earlier play is then stale and skipped.
    /// </summary>
    internal int PlayId { get; set; }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it jumps to its end and calls back first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && Loops > 0)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end, writes the final value and calls back. An endless tween is only stopped.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (Loops < 0)
        {
            IsActive = false;
            return;
        }
        Goto(Duration * (double)Loops);
        Finish();
    }

    /// <summary>Reads the start value(s).</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="easedT"/> (0 start, 1 target; may leave 0..1).</summary>
    protected abstract void Apply(float easedT);

    /// <summary>Called by <see cref="Goto"/> with the play position inside one loop, before easing. Sequences override it.</summary>
    private protected virtual void ApplyPosition(float fraction, bool restarted) => Apply(Easing.Evaluate(Ease, fraction));

    private protected void ThrowIfBegun()
    {
        if (_begun) throw new InvalidOperationException("A tween cannot be reshaped once it has started.");
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; false once the tween is done (completed or killed).</summary>
    internal bool Step(float delta)
    {
        if (!IsActive) return false;
        if (Target is EngineObject obj && !obj.Exists)
        {
            IsActive = false;
            return false;
        }
        if (IsPaused) return true;
        if (_delayLeft > 0f)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f) return true;
            delta = -_delayLeft;
            _delayLeft = 0f;
        }
        _elapsed += delta;
        if (Goto(_elapsed))
        {
            Finish();
            return false;
        }
        return IsActive;
    }

    /// <summary>Sets the tween to <paramref name="elapsed"/> seconds after its first step (delay excluded). True when that is the end.</summary>
    internal bool Goto(double elapsed)
    {
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        _elapsed = elapsed;
        var total = Loops < 0 ? double.PositiveInfinity : Duration * (double)Loops;
        if (Duration <= 0f || elapsed + EndTolerance >= total)
        {
            var backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
            ApplyPosition(backAtStart ? 0f : 1f, false);
            return true;
        }
        var loop = (long)(elapsed / Duration);
        var fraction = (float)((elapsed - loop * (double)Duration) / Duration);
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyPosition(backwards ? 1f - fraction : fraction, loop != _lastLoop && LoopType == LoopType.Restart);
        _lastLoop = loop;
        return false;
    }

    private long _lastLoop;

    /// <summary>Steps that the owning sequence takes when it rewinds this tween to its start.</summary>
    internal void Rewind()
    {
        if (!_begun) return;
        _lastLoop = 0;
        ApplyPosition(0f, true);
    }

    internal void ResetForSequenceLoop() => IsComplete = false;

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        InvokeComplete();
    }

    /// <summary>Calls the completion callback under a guard: a failing callback is logged, not thrown into the frame.</summary>
    internal void InvokeComplete()
    {
        if (_onComplete is null) return;
        try
        {
            _onComplete();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "tween completion callback failed");
        }
    }

    /// <summary>Marks a tween inside a sequence as played through, without touching its active flag.</summary>
    internal void MarkCompleteInSequence() => IsComplete = true;
}
