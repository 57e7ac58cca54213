/*
 * Checks how an Animator moves through the states of an AnimatorController, and how it counts time
 * within a state. Each test opens an EngineFixture with a fixed frame length, attaches a
 * controller through Make, sets parameters or calls Play, and then steps the host, since
 * parameters take effect only when the animator updates. The expected times follow from the number
 * of steps, the frame length and the length of the state. Flyer supplies the controller for the
 * tests that do not build a special one.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Motion;

public sealed class AnimatorTests
{
    /// <summary>A flyer-like controller: idle, up (looping), fall (looping), on parachute, and a one-shot jump back to idle.</summary>
    private static AnimatorController Flyer() => new AnimatorController("Flyer")
        .AddState("Idle", 1f, loop: true)
        .AddState("Up", 0.4f, loop: true)
        .AddState("Fall", 0.5f, loop: true)
        .AddState("OnParachute", 1f, loop: true)
        .AddState("Jump", 0.5f, loop: false)
        .AddBool("IsUp").AddBool("IsFall").AddBool("IsOnParachute").AddBool("IsJump")
        .AddTransition("Idle", "Up", new AnimatorCondition("IsUp", true))
        .AddTransition("Up", "Fall", new AnimatorCondition("IsFall", true))
        .AddTransition("Fall", "OnParachute", new AnimatorCondition("IsOnParachute", true))
        .AddTransition("OnParachute", "Fall", new AnimatorCondition("IsOnParachute", false))
        .AddTransition(null, "Jump", new AnimatorCondition("IsJump", true))
        .AddTransitionAfter("Jump", 1f, "Idle");

    /// <summary>
    /// Needs a running EngineFixture, which the callers create first. The animator is in the
    /// controller's default state, the first one added, as soon as the controller is assigned.
    /// </summary>
    private static Animator Make(AnimatorController controller)
    {
        var animator = new SceneObject("flyer").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Parameters_drive_the_transitions_on_the_next_update()
    {
        using var engine = new EngineFixture(0.1f);
        var anim = Make(Flyer());
        Assert.True(anim.IsInState("Idle"));
        Assert.False(anim.GetBool("IsUp"));

        anim.SetBool("IsUp", true);
        Assert.True(anim.IsInState("Idle")); // nothing changes until the animator updates
        engine.Host.Step();
        Assert.True(anim.IsInState("Up"));
        // Entering a state starts its clock at zero; the 0.1 s of the frame that caused the change
        // is not added.
        Assert.Equal(0f, anim.StateTime);

        // Both conditions hold before the step, so the path from Up through Fall to OnParachute is
        // open at once. It still takes two updates.
        anim.SetBool("IsFall", true);
        anim.SetBool("IsOnParachute", true);
        engine.Host.Step();
        Assert.True(anim.IsInState("Fall")); // one change per update
        engine.Host.Step();
        Assert.True(anim.IsInState("OnParachute"));
        anim.SetBool("IsOnParachute", false);
        engine.Host.Step();
        Assert.True(anim.IsInState("Fall"));
        Assert.False(anim.IsInState("fall")); // names are exact
    }

    [Fact]
    public void Normalised_time_grows_past_1_while_the_cycle_wraps_or_holds()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = Make(Flyer());
        anim.Play("Jump"); // 0.5 s, no loop; it leaves for idle at normalised time 1
        // Five steps of 0.05 s make 0.25 s, half of the state's 0.5 s, so both times read 0.5 and
        // the exit at 1 is not reached.
        engine.Host.Step(5);
        Assert.Equal(0.5f, anim.NormalizedTime, 4);
        Assert.Equal(0.5f, anim.CycleTime, 4);

        anim.Play("Fall"); // 0.5 s, loops
        engine.Host.Step(25); // 1.25 s: two and a half loops
        // Normalised time is 1.25 / 0.5 = 2.5 and keeps counting loops, while the cycle time keeps
        // only the part within the current loop, 0.5.
        Assert.Equal(2.5f, anim.NormalizedTime, 3);
        Assert.Equal(0.5f, anim.CycleTime, 3);
        Assert.Equal(new AnimatorPose("Fall", anim.NormalizedTime, anim.CycleTime), anim.Pose);
    }

    [Fact]
    public void A_state_that_does_not_loop_runs_past_1_and_holds_its_last_frame_until_it_leaves()
    {
        using var engine = new EngineFixture(0.05f);
        // The exit needs both a normalised time of 1.5, that is 0.75 s, and the parameter Done.
        // After 1 s the time has passed but Done is still false, so the state stays and the
        // condition is asked again on later updates.
        var controller = new AnimatorController()
            .AddState("Idle", 1f, loop: true)
            .AddState("Land", 0.5f, loop: false)
            .AddBool("Done")
            .AddTransitionAfter("Land", 1.5f, "Idle", new AnimatorCondition("Done", true));
        var anim = Make(controller);
        anim.Play("Land");
        engine.Host.Step(20); // 1 s: twice its length
        Assert.True(anim.IsInState("Land"));
        Assert.Equal(2f, anim.NormalizedTime, 3); // the test "played through" reads as "> 1"
        Assert.Equal(1f, anim.CycleTime);
        anim.SetBool("Done", true);
        engine.Host.Step();
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_time_then_fires_without_a_condition()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = Make(Flyer());
        anim.SetBool("IsJump", true);
        engine.Host.Step();
        Assert.True(anim.IsInState("Jump"));
        // IsJump is still true during these steps. If the any-state transition fired again, the
        // clock would go back to zero and the normalised time could not reach 0.5.
        engine.Host.Step(5); // 0.25 s into a 0.5 s state: any-state transitions never re-enter the current state
        Assert.True(anim.IsInState("Jump"));
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        // Cleared before the exit, because from Idle the same any-state transition would otherwise
        // lead straight back to Jump on a following update.
        anim.SetBool("IsJump", false);
        engine.Host.Step(5); // reaches its exit time
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void Play_switches_at_once_from_the_start_and_keeps_the_parameters()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = Make(Flyer());
        anim.SetBool("IsUp", true);
        engine.Host.Step(4);
        Assert.True(anim.IsInState("Up"));
        // Takes effect without a step, unlike a parameter. IsUp stays true, so it has to be
        // cleared below before the next step, or Idle would go to Up again.
        anim.Play("Idle");
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(0f, anim.NormalizedTime);
        Assert.True(anim.GetBool("IsUp"));
        anim.SetBool("IsUp", false);
        engine.Host.Step(3);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void Time_runs_by_scaled_time_and_speed()
    {
        using var engine = new EngineFixture(0.1f);
        var anim = Make(Flyer());
        FrameTime.TimeScale = 0f;
        engine.Host.Step(5);
        Assert.Equal(0f, anim.StateTime);
        FrameTime.TimeScale = 0.5f;
        anim.Speed = 2f;
        // Five frames of 0.1 s, scaled by 0.5 and played at speed 2, give 0.5 s of state time.
        // With the time scale at 0 above, none was added.
        engine.Host.Step(5);
        Assert.Equal(0.5f, anim.StateTime, 4);
    }

    [Fact]
    public void Unknown_names_are_logged_and_ignored()
    {
        using var engine = new EngineFixture();
        var anim = Make(Flyer());
        // Capturing starts after the animator is set up, so the log is searched for what the two
        // calls with unknown names write. Neither call throws or changes the state.
        using var log = EngineLog.Capture();
        anim.SetBool("IsFlying", true);
        anim.Play("Dance");
        Assert.True(anim.IsInState("Idle"));
        Assert.True(log.ContainsPart(LogLevel.Warning, "no parameter 'IsFlying'"));
        Assert.True(log.ContainsPart(LogLevel.Warning, "no state 'Dance'"));
    }

    [Fact]
    public void An_instantiated_copy_plays_the_same_controller_from_its_default_state()
    {
        using var engine = new EngineFixture(0.1f);
        var anim = Make(Flyer());
        anim.SetBool("IsUp", true);
        engine.Host.Step();
        // The original is in Up with IsUp set at this point. The copy shares its controller object
        // but not its state or parameters, so it starts in Idle with IsUp false.
        var copy = SceneObject.Instantiate(anim);
        Assert.Same(anim.Controller, copy.Controller);
        Assert.True(copy.IsInState("Idle"));
        Assert.False(copy.GetBool("IsUp"));
    }

    [Fact]
    public void A_controller_refuses_transitions_to_unknown_states_or_parameters()
    {
        var c = new AnimatorController().AddState("A", 1f, true).AddBool("P");
        // The names are checked when a transition is added, so the states and parameters it uses
        // must be added first. This call fails on the target, the next on the source, the third on
        // the parameter.
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("X", "A"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "A", new AnimatorCondition("Q", true)));
        // State names are unique, even if the length or looping differs, and a length of zero is
        // refused because normalised time divides by it.
        Assert.Throws<ArgumentException>(() => c.AddState("A", 1f, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("Z", 0f, false));
        Assert.Equal("A", c.DefaultState!.Name);
    }
}
