using Boardburst.Platform.Animation;

namespace Torvex;

/// <summary>One wait for an animator state to play through: which animator, which state, whom to call.</summary>
public sealed class AnimOnCompletedArgs
{
    public AnimOnCompletedArgs(Animator anim, string animName, TorvexAction callback)
    {
        this.anim = anim;
        this.animName = animName;
        this.callback = callback;
    }

    public Animator anim;

    public string animName;

    public TorvexAction callback;
}
