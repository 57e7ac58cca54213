/*
 * Drives the flyer's animation through three animator flags for climb, parachute and fall; they
 * build up during a flight until ResetState clears them all and plays idle.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.SceneGraph;

/// <summary>The flyer's animator parameters.</summary>
public sealed class ReboundManAnim : BehaviourComponent
{
    public const string IsUp = "IsUp";
    public const string IsOnParachte = "IsOnParachte";
    public const string IsFall = "IsFall";
    public const string IdleState = "Idle";

    private Animator? anim;

    private Animator Anim => anim ??= SceneObject.GetComponent<Animator>()!;

    protected override void OnStart() => anim = SceneObject.GetComponent<Animator>();

    public void PlayUpAnim() => Anim.SetBool(IsUp, true);

    public void PlayOnParachuteDown() => Anim.SetBool(IsOnParachte, true);

    /// <summary>
    /// IsUp stays set here; only the parachute flag gives way to the fall.
    /// </summary>
    public void PlayFall()
    {
        Anim.SetBool(IsFall, true);
        Anim.SetBool(IsOnParachte, false);
    }

    public void ResetState()
    {
        Anim.SetBool(IsUp, false);
        Anim.SetBool(IsOnParachte, false);
        Anim.SetBool(IsFall, false);
        Anim.Play(IdleState);
    }
}
