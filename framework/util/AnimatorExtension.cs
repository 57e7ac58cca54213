using Boardburst.Platform.Animation;

namespace Torvex;

/// <summary>
/// Calls back once when a named animator state has played through, by handlers on the
/// animator's object; any number of waits can be pending, one handler each.
/// </summary>
public static class AnimatorExtension
{
    /// <summary>
    /// True when the current state is <paramref name="animName"/> and its normalised time is
    /// past 1 (strictly: 1 is the end of the first play-through, not yet past it).
    /// </summary>
    public static bool AnimIsCompleted(this Animator anim, string animName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        return anim.CurrentStateName == animName && anim.NormalizedTime > 1f;
    }

    /// <summary>
    /// Waits for <paramref name="animName"/> to play through on <paramref name="anim"/>, then calls
    /// <paramref name="onCompletedCallback"/> once. The first idle handler on the animator's object
    /// takes the wait; with none idle, a new one is added.
    /// </summary>
    public static void AddAnimCompleted(this Animator anim, string animName, TorvexAction onCompletedCallback)
    {
        ArgumentNullException.ThrowIfNull(anim);
        ArgumentNullException.ThrowIfNull(onCompletedCallback);
        var args = new AnimOnCompletedArgs(anim, animName, onCompletedCallback);
        var components = anim.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is AnimatorDelayHandler { IsStart: false } idle)
            {
                idle.SetCallback(args);
                return;
            }
        }
        anim.SceneObject.AddComponent<AnimatorDelayHandler>().SetCallback(args);
    }

    /// <summary>
    /// Stops the first handler, in component order, whose waited name equals
    /// <paramref name="animName"/> (an idle handler's name is null), without calling back.
    /// </summary>
    public static void RemoveAnimCompleted(this Animator anim, string? animName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        var components = anim.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is AnimatorDelayHandler handler && handler.Name == animName)
            {
                handler.RemoveCallback();
                return;
            }
        }
    }
}
