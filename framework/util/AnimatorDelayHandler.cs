using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>
/// Waits on its object for one animator state to play through, then calls back once and goes
/// idle. Handlers stay on the object and are reused by <see cref="AnimatorExtension"/>.
/// </summary>
public sealed class AnimatorDelayHandler : BehaviourComponent
{
    // A wait belongs to this run of this object: copies start idle.
    private bool isStart;
    private AnimOnCompletedArgs? args;

    /// <summary>True while a wait is pending.</summary>
    public bool IsStart => isStart;

    /// <summary>The name of the state waited for; null when idle.</summary>
    public new string? Name => args?.animName;

    /// <summary>Starts waiting for <paramref name="args"/>.</summary>
    public void SetCallback(AnimOnCompletedArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(args.callback, nameof(args) + "." + nameof(args.callback));
        this.args = args;
        isStart = true;
    }

    /// <summary>Stops waiting without calling back.</summary>
    public void RemoveCallback()
    {
        isStart = false;
        args = null;
    }

    protected override void OnUpdate()
    {
        if (!isStart || args is null) return;
        if (!AnimatorExtension.AnimIsCompleted(args.anim, args.animName)) return;
        var done = args;
        // Called first, cleared after: a callback that waits again on this animator finds this
        // handler still busy and takes another one, and its new wait is not wiped here.
        // A callback that throws still ends the wait, rather than failing again every frame.
        try
        {
            done.callback();
        }
        finally
        {
            if (ReferenceEquals(args, done)) RemoveCallback();
        }
    }
}
