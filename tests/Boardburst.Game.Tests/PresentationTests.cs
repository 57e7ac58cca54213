/*
 * Checks what the player sees of the two characters and of the flyer's canvas, on a level raised
 * by BuildTower. The first two tests call the wrappers' play methods, then read the animator's
 * flags, which change within the call, and its state, which is read after two frames.
 * AnimResetState is the exception: its state change is asserted with no frame between. The last
 * test takes one canvas through hint, parachute bar, close and re-entry, so each block starts from
 * what the one before left.
 */
using System.Numerics;
using Boardburst.Platform.Animation;

namespace Boardburst.Game.Tests;

/// <summary>The characters' animator wrappers and the flyer's display, on the real level.</summary>
public sealed class PresentationTests : LevelTest
{
    private static Animator FlyerAnimator => AnimManager.Instance.reboundManAnim!.SceneObject.GetComponent<Animator>()!;

    private static Animator JumperAnimator => AnimManager.Instance.jumpManAnim!.SceneObject.GetComponent<Animator>()!;

    [Fact]
    public void The_flyers_flags_drive_its_states_and_the_reset_jumps_to_idle_at_once()
    {
        BuildTower();
        var flyer = AnimManager.Instance.reboundManAnim!;
        var anim = FlyerAnimator;
        Assert.Equal("Idle", anim.CurrentStateName);

        flyer.PlayUpAnim();
        Host.Step(2);
        Assert.Equal("Up", anim.CurrentStateName);
        flyer.PlayOnParachuteDown();
        Host.Step(2);
        Assert.Equal("OnParachute", anim.CurrentStateName);
        flyer.PlayFall();
        // Read before the next frame: PlayFall itself has to lower the parachute flag and raise
        // the fall flag, or both would be up when that frame picks a state.
        Assert.False(anim.GetBool(ReboundManAnim.IsOnParachte));
        Assert.True(anim.GetBool(ReboundManAnim.IsFall));
        Host.Step(2);
        Assert.Equal("Fall", anim.CurrentStateName);

        AnimManager.Instance.AnimResetState();
        // At once, in the same frame, with every flag down.
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal(0f, anim.StateTime);
        Assert.False(anim.GetBool(ReboundManAnim.IsUp) || anim.GetBool(ReboundManAnim.IsOnParachte) || anim.GetBool(ReboundManAnim.IsFall));
        // Five more frames would let a flag left up pull the flyer out of Idle again.
        Host.Step(5);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void The_jumpers_flag_drives_its_jump_and_the_reset_jumps_to_idle_at_once()
    {
        BuildTower();
        var jumper = AnimManager.Instance.jumpManAnim!;
        var anim = JumperAnimator;
        jumper.PlayeJump();
        Assert.True(anim.GetBool(JumpManAnim.IsJump));
        Host.Step(2);
        Assert.NotEqual("Idle", anim.CurrentStateName);
        jumper.PlayIdle();
        Assert.False(anim.GetBool(JumpManAnim.IsJump));
        jumper.PlayeJump();
        Host.Step(2);
        AnimManager.Instance.AnimResetState();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.False(anim.GetBool(JumpManAnim.IsJump));
    }

    [Fact]
    public void The_flyers_display_follows_swings_shows_the_bar_and_hides()
    {
        BuildTower();
        var canvas = Game.reboundCanvas!;
        var bar = canvas._progressBg!.SceneObject;
        var hand = canvas._guidHand!;
        var flyer = Game.reboundMan;
        // Taken before following starts: the canvas must keep this distance, not snap onto the
        // flyer.
        var offset = canvas.Transform.Position - flyer.Position;
        Assert.False(bar.ActiveSelf);
        Assert.False(hand.SceneObject.ActiveSelf);
        Assert.False(canvas.IsFollowing);

        canvas.ShowGuid(flyer);
        Assert.True(hand.SceneObject.ActiveSelf);
        flyer.Position += new Vector3(1f, 5f, 0f);
        Host.Step();
        Assert.True(Vector3.Distance(flyer.Position + offset, canvas.Transform.Position) < 1e-4f);
        // The hint swings to its far point in 0.2 s and back (yoyo), for as long as it shows.
        var swing = Vector2.Distance(canvas.guidOriginVec2, canvas.guidMoveVec2);
        Assert.True(swing > 1f);
        float farthest = 0f, nearest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            var d = Vector2.Distance(canvas.guidOriginVec2, hand.AnchoredPosition);
            // The hand rests at the origin, so the first 30 frames could give a small distance
            // without any return. Only the second half can prove the swing back.
            if (i >= 30) nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
        }
        Assert.True(farthest > swing * 0.9f, $"swung {farthest} of {swing}");
        Assert.True(nearest < swing * 0.2f, $"came back to {nearest} of {swing}");

        canvas.StartOpenParachute();
        Assert.True(bar.ActiveSelf);
        Assert.Equal(1f, canvas._progressFill!.FillAmount);
        Assert.False(hand.SceneObject.ActiveSelf);
        Assert.Equal(canvas.guidOriginVec2, hand.AnchoredPosition);
        // Ten frames on, the hand is still at the origin: hiding it also ended the swing, which
        // would otherwise go on writing its position.
        Host.Step(10);
        Assert.Equal(canvas.guidOriginVec2, hand.AnchoredPosition);
        canvas.SetProgressFill(0.25f);
        Assert.Equal(0.25f, canvas._progressFill.FillAmount);

        canvas.CloseParachute();
        Assert.False(bar.ActiveSelf);
        var left = canvas.Transform.Position;
        // A canvas that still followed would drop by 3 with the flyer.
        flyer.Position += new Vector3(0f, -3f, 0f);
        Host.Step();
        Assert.Equal(left, canvas.Transform.Position);

        // Shown again so that StartEnter has a visible hint and a running follow to clear.
        canvas.ShowGuid(flyer);
        Game.StartEnter();
        Assert.False(bar.ActiveSelf);
        Assert.False(hand.SceneObject.ActiveSelf);
        Assert.False(canvas.IsFollowing);
    }
}
