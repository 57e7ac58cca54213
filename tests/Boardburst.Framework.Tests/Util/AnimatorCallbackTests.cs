/*
 * Tests waiting for an animation state to finish, by asking AnimIsCompleted or by a callback given
 * to AddAnimCompleted. Each wait is held by an AnimatorDelayHandler component on the animator's
 * object, which calls back once as frames run, then goes idle and can serve a later wait. The
 * tests build an animator with Make, usually play a state, and step a counted number of frames.
 * Those counts depend on the frame length set in the constructor.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests.Util;

public sealed class AnimatorCallbackTests : EngineTest
{
    // Frames of 0.125 s (exact in binary): a 0.5 s state is at normalised time exactly 1 after four frames.
    public AnimatorCallbackTests() : base(frameDelta: 0.125f)
    {
    }

    /// <summary>
    /// At 0.125 s a frame, Idle lasts eight frames, Jump four and Land two, and only Idle loops.
    /// Changing a length changes the step counts in the tests.
    /// </summary>
    private static Animator Make()
    {
        var controller = new AnimatorController("Jumper")
            .AddState("Idle", 1f, loop: true)
            .AddState("Jump", 0.5f, loop: false)
            .AddState("Land", 0.25f, loop: false);
        var animator = new SceneObject("jumper").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Completed_means_the_named_state_strictly_past_its_first_play_through()
    {
        var anim = Make();
        anim.Play("Jump");
        Host.Step(3);
        Assert.False(anim.AnimIsCompleted("Jump")); // 0.75
        Host.Step();
        Assert.Equal(1f, anim.NormalizedTime);
        Assert.False(anim.AnimIsCompleted("Jump")); // exactly 1 is not past it
        // The fifth frame brings Jump to 0.625 s of 0.5 s, a normalised time of 1.25, the first
        // value past 1.
        Host.Step();
        Assert.True(anim.AnimIsCompleted("Jump"));
        Assert.False(anim.AnimIsCompleted("Idle")); // another state is never completed
        Assert.False(anim.AnimIsCompleted("Land"));
    }

    [Fact]
    public void The_callback_fires_once_when_the_state_has_played_through_and_the_handler_goes_idle()
    {
        var anim = Make();
        anim.Play("Jump");
        var calls = 0;
        anim.AddAnimCompleted("Jump", () => calls++);
        var handler = Assert.Single(anim.SceneObject.GetComponents<AnimatorDelayHandler>());
        Assert.True(handler.IsStart);
        Assert.Equal("Jump", handler.Name);

        Host.Step(3);
        Assert.Equal(0, calls); // still waiting, not cleared before its time
        Assert.True(handler.IsStart);
        // Eight frames in total, well beyond the fifth where Jump counts as completed, so a
        // callback that repeated would already show here.
        Host.Step(5);
        Assert.Equal(1, calls);
        Assert.False(handler.IsStart);
        // A null name goes with an idle handler, so a finished wait can no longer be matched by
        // its state name.
        Assert.Null(handler.Name);
        Host.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Two_waits_take_two_handlers_and_removing_one_stops_only_that_one()
    {
        var anim = Make();
        anim.Play("Jump");
        var journal = new List<string>();
        anim.AddAnimCompleted("Jump", () => journal.Add("jump"));
        anim.AddAnimCompleted("Idle", () => journal.Add("idle"));
        var handlers = anim.SceneObject.GetComponents<AnimatorDelayHandler>();
        Assert.Equal(new[] { "Jump", "Idle" }, handlers.Select(h => h.Name));

        anim.RemoveAnimCompleted("Jump");
        // Removing a wait idles its handler but leaves the component on the object, which is why
        // the array taken earlier stays valid.
        Assert.False(handlers[0].IsStart);
        Assert.True(handlers[1].IsStart);
        // Jump would have completed within these frames, and Idle is not playing, so an empty
        // journal shows both that the removal worked and that the other wait is still pending.
        Host.Step(8);
        Assert.Empty(journal);

        // The idle handler is reused before a new one is added.
        anim.AddAnimCompleted("Jump", () => journal.Add("jump again"));
        Assert.Equal(2, anim.SceneObject.GetComponents<AnimatorDelayHandler>().Length);
        Assert.Equal("Jump", handlers[0].Name);
    }

    [Fact]
    public void Removing_by_no_name_stops_nothing_that_waits()
    {
        var anim = Make();
        anim.AddAnimCompleted("Jump", () => { });
        anim.RemoveAnimCompleted("Land");
        // Null is also the name an idle handler carries, so it must not be taken as matching a
        // handler that waits.
        anim.RemoveAnimCompleted(null);
        Assert.True(Assert.Single(anim.SceneObject.GetComponents<AnimatorDelayHandler>()).IsStart);
    }

    [Fact]
    public void A_callback_that_waits_again_gets_another_handler_and_its_new_wait_survives()
    {
        var anim = Make();
        anim.Play("Jump");
        var journal = new List<string>();
        anim.AddAnimCompleted("Jump", () =>
        {
            journal.Add("jump");
            anim.Play("Land");
            // The callback runs while its own handler is still taken, so this wait goes to a
            // second one; clearing the first afterwards cannot wipe it.
            anim.AddAnimCompleted("Land", () => journal.Add("land"));
        });
        // Jump completes on the fifth frame; by the sixth, Land, which is two frames long, cannot
        // be past its end yet.
        Host.Step(6);
        Assert.Equal(new[] { "jump" }, journal);
        var handlers = anim.SceneObject.GetComponents<AnimatorDelayHandler>();
        Assert.Equal(2, handlers.Length);
        Assert.Null(handlers[0].Name);
        Assert.Equal("Land", handlers[1].Name);
        Host.Step(5);
        Assert.Equal(new[] { "jump", "land" }, journal);
    }

    [Fact]
    public void A_handler_needs_a_callback()
    {
        var anim = Make();
        var handler = anim.SceneObject.AddComponent<AnimatorDelayHandler>();
        // A missing callback is refused when the wait is set up, by either route, and not when the
        // state ends; the handler stays idle.
        Assert.Throws<ArgumentNullException>(() => handler.SetCallback(new AnimOnCompletedArgs(anim, "Jump", null!)));
        Assert.Throws<ArgumentNullException>(() => anim.AddAnimCompleted("Jump", null!));
        Assert.False(handler.IsStart);
    }
}
