/*
 * Switches the jumper's animation through one animator flag, and fetches the animator on first
 * use, so a call made before OnStart still works.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.SceneGraph;

/// <summary>The jumper's animator parameters.</summary>
public sealed class JumpManAnim : BehaviourComponent
{
    public const string IsJump = "IsJump";
    public const string IdleState = "Idle";

    private Animator? anim;

    private Animator Anim => anim ??= SceneObject.GetComponent<Animator>()!;

    protected override void OnStart() => anim = SceneObject.GetComponent<Animator>();

    public void PlayIdle() => Anim.SetBool(IsJump, false);

    public void PlayeJump() => Anim.SetBool(IsJump, true);

    /// <summary>
    /// The flag is cleared too, so a leftover jump does not outlast the reset.
    /// </summary>
    public void ResetState()
    {
        Anim.SetBool(IsJump, false);
        Anim.Play(IdleState);
    }
}
