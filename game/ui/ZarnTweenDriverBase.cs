using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Torvex;

/// <summary>
/// A tween of one property of its own object towards a target at constant speed over a given
/// time, stepped in this component's own per-frame update on scaled time. One tween at a time:
/// a new start replaces the running one from wherever the value is now. No easing, no
/// sequencing; that is what the tweening library is for.
/// </summary>
/// <remarks>
/// The last frame may overshoot the time; the exact target is written at the end, then the
/// completion callback runs. The callback stays set for later tweens until it is cleared. A
/// start with a duration of 0 or less (or NaN) leaves the driver idle: nothing moves and the
/// callback is not called.
/// </remarks>
public abstract class ZarnTweenDriverBase : BehaviourComponent
{
    /// <summary>Remaining seconds of the running tween; idle at 0 or less.</summary>
    public float tweenDuration;

    protected TorvexAction? _onComplete;

    public bool IsRunning => tweenDuration > 0f;

    /// <summary>Sets the completion callback and returns the driver.</summary>
    public ZarnTweenDriverBase OnComplete(TorvexAction? completeAction)
    {
        _onComplete = completeAction;
        return this;
    }

    public ZarnTweenDriverBase ClearCompleteAction()
    {
        _onComplete = null;
        return this;
    }

    public void InvokeCompleteAction() => _onComplete?.Invoke();

    /// <summary>Stops the running tween where it stands, without calling the completion callback.</summary>
    public void Kill() => tweenDuration = 0f;

    protected override void OnUpdate()
    {
        if (!(tweenDuration > 0f)) return;
        var delta = FrameTime.DeltaTime;
        Advance(delta);
        tweenDuration -= delta;
        if (tweenDuration <= 0f)
        {
            WriteTarget();
            InvokeCompleteAction();
        }
    }

    /// <summary>Moves the value by its speed times <paramref name="deltaSeconds"/>.</summary>
    protected abstract void Advance(float deltaSeconds);

    /// <summary>Writes the exact target.</summary>
    protected abstract void WriteTarget();

    /// <summary>Starts a tween of <paramref name="duration"/> seconds; true when it runs (a positive duration).</summary>
    protected bool Begin(float duration)
    {
        tweenDuration = duration;
        return duration > 0f;
    }
}
