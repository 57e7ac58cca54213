/*
 * Exercises routines, delayed calls and async operations on one Host component with frames of 0.1
 * s. A routine runs to its first wait when it is started and is then resumed by the host's frames,
 * so tests start something, step an exact number of frames and look at the handle, a log list or
 * the component's counters. Cases that end a routine early check that its finally blocks run,
 * inner before outer. Note that _host is the component, while _engine.Host is what steps the
 * frames.
 */
using System.Collections;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture _engine = new(frameDelta: 0.1f);
    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_one_second_scaled_wait_at_half_speed_resumes_after_two_real_seconds()
    {
        FrameTime.TimeScale = 0.5f;
        var handle = _host.StartRoutine(_host.Wait(new WaitSeconds(1f)));
        // Each frame adds 0.05 s of scaled time, so a wait of 1 s needs 20 frames: 19 must not be
        // enough.
        _engine.Host.Step(19);
        Assert.False(handle.IsDone);
        _engine.Host.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(2f, _host.ResumedAtReal, 4);
    }

    [Fact]
    public void A_real_time_wait_ignores_the_time_scale()
    {
        // With scaled time standing still, only real time can end this wait: 5 frames of 0.1 s.
        FrameTime.TimeScale = 0f;
        var handle = _host.StartRoutine(_host.Wait(new WaitRealSeconds(0.5f)));
        _engine.Host.Step(4);
        Assert.False(handle.IsDone);
        _engine.Host.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(0.5f, _host.ResumedAtReal, 4);
    }

    [Fact]
    public void Routines_run_at_once_to_their_first_wait_and_resume_a_frame_later()
    {
        var log = new List<string>();
        _host.StartRoutine(Steps(log));
        // No frame has run yet; this entry was written inside StartRoutine.
        Assert.Equal(new[] { "a" }, log);
        _engine.Host.Step();
        Assert.Equal(new[] { "a", "b@1" }, log);
        _engine.Host.Step();
        Assert.Equal(new[] { "a", "b@1", "c@2" }, log);

        static IEnumerator Steps(List<string> log)
        {
            log.Add("a");
            yield return null;
            log.Add($"b@{FrameTime.FrameCount}");
            yield return null;
            log.Add($"c@{FrameTime.FrameCount}");
        }
    }

    [Fact]
    public void Conditions_nested_routines_handles_and_async_operations()
    {
        var log = new List<string>();
        var gate = false;
        var op = new ManualOperation();
        // Started first and awaited later by its handle, so its 0.6 s run while Outer is still
        // busy with Nested.
        var inner = _host.StartRoutine(_host.Wait(new WaitSeconds(0.6f)));
        _host.StartRoutine(Outer());

        _engine.Host.Step(2);
        Assert.Equal(new[] { "nested start" }, log);
        gate = true;
        _engine.Host.Step();
        // When the nested routine ends, its caller goes on in the same frame, without an extra
        // frame of delay.
        Assert.Equal(new[] { "nested start", "nested end", "after nested" }, log);
        _engine.Host.Step(2);
        Assert.Equal("after nested", log[^1]); // the awaited routine waits until 0.6 s
        // The sixth frame brings 0.6 s: the inner routine finishes and the one waiting on its
        // handle resumes within that frame.
        _engine.Host.Step();
        Assert.True(inner.IsDone);
        Assert.Equal("after handle", log[^1]);
        // Progress alone does not wake the waiting routine; only completion does.
        op.Report(0.5f);
        _engine.Host.Step(2);
        Assert.Equal("after handle", log[^1]);
        op.Finish();
        _engine.Host.Step();
        Assert.Equal("after async", log[^1]);
        Assert.True(inner.IsDone);

        IEnumerator Outer()
        {
            yield return Nested();
            log.Add("after nested");
            yield return inner;
            log.Add("after handle");
            yield return op;
            log.Add("after async");
        }

        IEnumerator Nested()
        {
            log.Add("nested start");
            yield return new WaitUntil(() => gate);
            log.Add("nested end");
        }
    }

    [Fact]
    public void Stopping_one_routine_or_all_of_them()
    {
        var a = _host.StartRoutine(_host.Forever());
        var b = _host.StartRoutine(_host.Forever());
        var c = _host.StartRoutine(_host.Forever());
        // Stopped before any frame ran, so this routine never reaches its first tick.
        _host.StopRoutine(a);
        _engine.Host.Step(2);
        Assert.True(a.IsDone && a.WasStopped);
        Assert.False(b.IsDone);
        Assert.Equal(4, _host.Ticks); // b and c, two frames each

        _host.StopAllRoutines();
        _engine.Host.Step(2);
        Assert.True(b.IsDone && c.IsDone);
        Assert.Equal(4, _host.Ticks);
    }

    [Fact]
    public void A_failing_routine_ends_with_its_fault_logged()
    {
        TestLog.Expect("Routine Failing of host (Host) failed in Failing");
        using var log = Logging.EngineLog.Capture();
        var handle = _host.StartRoutine(Failing());
        _engine.Host.Step();
        Assert.True(handle.IsDone);
        // The exception does not escape from Step; it is kept on the handle and logged. The
        // message names the routine, its object, the component kind and the enumerator that threw.
        Assert.IsType<InvalidOperationException>(handle.Fault);
        Assert.True(log.LoggedErrorPart("Routine Failing of host (Host) failed in Failing"));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    /// <summary>
    /// Each name picks one way to end the routine in the switch below, and all of them must unwind
    /// it alike.
    /// </summary>
    public static TheoryData<string> WaysToStop => new() { "handle", "all", "disable", "deactivate", "destroy", "engine" };

    [Theory]
    [MemberData(nameof(WaysToStop))]
    public void A_routine_stopped_inside_a_nested_wait_runs_every_finally_innermost_first(string how)
    {
        var log = new List<string>();
        var handle = _host.StartRoutine(Outer());
        // Two frames are far from the 100 s wait, so the routine is suspended inside Inner with
        // Outer waiting on it.
        _engine.Host.Step(2);
        Assert.Equal(new[] { "outer", "inner" }, log);

        switch (how)
        {
            case "handle": _host.StopRoutine(handle); break;
            case "all": _host.StopAllRoutines(); break;
            case "disable": _host.Enabled = false; break;
            case "deactivate": _host.SceneObject.SetActive(false); break;
            // Destruction happens at the end of a frame, so this way needs a Step before the
            // finally blocks can have run.
            case "destroy": EngineObject.Destroy(_host.SceneObject); _engine.Host.Step(); break;
            case "engine": Engine.Shutdown(); break;
        }

        // Neither "resumed" entry appears: the enumerators are unwound at their yields and not
        // continued. A suspended C# iterator runs its finally when it is disposed.
        Assert.Equal(new[] { "outer", "inner", "inner finally", "outer finally" }, log);
        Assert.True(handle.IsDone && handle.WasStopped);
        // After the engine way there is nothing left to step.
        if (Engine.IsRunning) _engine.Host.Step(3);
        Assert.Equal(4, log.Count); // neither resumes nor unwinds twice

        IEnumerator Outer()
        {
            try
            {
                log.Add("outer");
                yield return Inner();
                log.Add("outer resumed");
            }
            finally
            {
                log.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                log.Add("inner");
                yield return new WaitSeconds(100f);
                log.Add("inner resumed");
            }
            finally
            {
                log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void An_exception_three_levels_deep_runs_all_three_finally_blocks_and_logs_one_line()
    {
        TestLog.Expect("Routine Top of host (Host) failed in Bottom");
        using var capture = Logging.EngineLog.Capture();
        var order = new List<string>();
        var handle = _host.StartRoutine(Top());
        // The exception comes in the first frame; the further two would show a second unwinding or
        // a second log line.
        _engine.Host.Step(3);

        Assert.Equal(new[] { "bottom finally", "middle finally", "top finally" }, order);
        Assert.True(handle.IsDone);
        // A fault is told apart from a stop: the handle is done and carries the exception, but
        // does not count as stopped.
        Assert.False(handle.WasStopped);
        Assert.Equal("deep", Assert.IsType<InvalidOperationException>(handle.Fault).Message);
        var errors = capture.Entries.Where(e => e.Level == Logging.LogLevel.Error).ToList();
        // One line covers all three levels, naming the outermost routine and the innermost
        // enumerator that threw. The two callers add no lines of their own.
        var line = Assert.Single(errors);
        Assert.Contains("Routine Top of host (Host) failed in Bottom", line.Message);
        Assert.Contains("deep", line.Message);

        IEnumerator Top()
        {
            try { yield return Middle(); }
            finally { order.Add("top finally"); }
        }

        IEnumerator Middle()
        {
            try { yield return Bottom(); }
            finally { order.Add("middle finally"); }
        }

        IEnumerator Bottom()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("deep");
            }
            finally
            {
                order.Add("bottom finally");
            }
        }
    }

    [Fact]
    public void A_routine_that_disables_its_owner_from_a_nested_step_unwinds_once_that_step_returns()
    {
        var log = new List<string>();
        var handle = _host.StartRoutine(Outer());
        _engine.Host.Step();
        // The code after the disabling line still runs up to the next yield, because the
        // enumerator is executing at that moment. Only then do both levels unwind, and "inner
        // resumed" is never written.
        Assert.Equal(new[] { "inner after disable", "inner finally", "outer finally" }, log);
        Assert.True(handle.WasStopped);

        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { log.Add("outer finally"); }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                _host.Enabled = false;
                log.Add("inner after disable");
                yield return null;
                log.Add("inner resumed");
            }
            finally
            {
                log.Add("inner finally");
            }
        }
    }

    [Fact]
    public void A_finally_block_that_throws_is_logged_and_the_callers_still_unwind()
    {
        TestLog.Expect("failed while unwinding Inner");
        var log = new List<string>();
        var handle = _host.StartRoutine(Outer());
        // No Step is needed: starting the routine already took it into Inner's try block.
        _host.StopRoutine(handle);
        // The exception from Inner's finally neither reaches the caller of StopRoutine nor keeps
        // Outer's finally from running.
        Assert.Equal(new[] { "outer finally" }, log);

        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { log.Add("outer finally"); }
        }

        static IEnumerator Inner()
        {
            try { yield return null; }
            finally { throw new InvalidOperationException("finally broke"); }
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_a_disabled_component()
    {
        _host.Enabled = false;
        // Calling Forever only creates the enumerator, so the exception comes from StartRoutine
        // itself.
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(_host.Forever()));
    }

    [Fact]
    public void Delayed_calls_by_name_run_after_their_delay_and_can_be_cancelled()
    {
        // Not a multiple of the frame length: a call due at 0.25 s runs in the first frame that
        // reaches it, at 0.3 s.
        _host.InvokeDelayed(nameof(Host.Ping), 0.25f);
        _host.InvokeDelayed("Secret", 0.1f);
        _host.InvokeDelayed(nameof(Host.Ping), 0.5f);
        Assert.True(_host.IsDelayedPending(nameof(Host.Ping)));
        _engine.Host.Step(2);
        Assert.Equal(0, _host.Pings);
        Assert.Equal(1, _host.Secrets); // private methods are found too
        _engine.Host.Step();
        Assert.Equal(1, _host.Pings);
        Assert.Equal(0.3f, _host.PingedAt, 4);

        // Removes the second Ping, due at 0.5 s. Without a name, IsDelayedPending asks about any
        // call of the component.
        _host.CancelDelayed(nameof(Host.Ping));
        Assert.False(_host.IsDelayedPending());
        _engine.Host.Step(10);
        Assert.Equal(1, _host.Pings);
    }

    [Fact]
    public void Delayed_calls_follow_scaled_time_and_run_while_the_component_is_disabled()
    {
        FrameTime.TimeScale = 0.5f;
        _host.InvokeDelayed(nameof(Host.Ping), 0.5f);
        // Deactivating stops routines but not delayed calls. At half speed 0.5 s takes 10 frames,
        // so 9 are still too few.
        _host.SceneObject.SetActive(false);
        _engine.Host.Step(9);
        Assert.Equal(0, _host.Pings);
        _engine.Host.Step();
        Assert.Equal(1, _host.Pings);
    }

    [Fact]
    public void Delayed_calls_of_several_components_of_one_kind_each_reach_their_own_component()
    {
        // Components of one kind share how a method is called: each call must still land on the
        // component that scheduled it, find a private method of a base kind, and run an override.
        Chime.Heard.Clear();
        var plain = new SceneObject("plain").AddComponent<Chime>();
        var loud = new SceneObject("loud").AddComponent<LoudChime>();
        var quiet = new SceneObject("quiet").AddComponent<Chime>();
        plain.InvokeDelayed(nameof(Chime.Ring), 0.1f);
        loud.InvokeDelayed(nameof(Chime.Ring), 0.1f);
        quiet.InvokeDelayed("Hush", 0.1f);
        // Hush is private to Chime, and reflection on LoudChime alone does not return private
        // methods of its base, so the lookup has to walk up the base kinds.
        loud.InvokeDelayed("Hush", 0.2f);
        plain.InvokeDelayed(nameof(Chime.Ring), 0.2f);
        _engine.Host.Step(3);
        // Calls due in one frame run in the order they were scheduled: three at 0.1 s, then Hush
        // of loud before the second ring of plain at 0.2 s.
        Assert.Equal(new[] { "plain rings", "loud rings loudly", "quiet hushed", "loud hushed", "plain rings" },
            Chime.Heard);
    }

    [Fact]
    public void Delayed_calls_prepared_for_more_at_once_than_ever_before_make_nothing_and_all_run()
    {
        // The method's caller is made at its first scheduling; one call run leaves one kept.
        _host.InvokeDelayed(nameof(Host.Ping), 0.1f);
        _engine.Host.Step(2);
        Assert.Throws<ArgumentOutOfRangeException>(() => BehaviourComponent.PrepareDelayedCalls(-1));

        BehaviourComponent.PrepareDelayedCalls(30);
        // Nothing else may allocate between the two readings; the method name is a compile-time
        // constant, so passing it costs nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++) _host.InvokeDelayed(nameof(Host.Ping), 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One more than the room is still taken, and every call runs once.
        _host.InvokeDelayed(nameof(Host.Ping), 0.1f);
        _engine.Host.Step(2);
        // One call from the warm-up, 30 prepared and one beyond the prepared room.
        Assert.Equal(32, _host.Pings);
        Assert.False(_host.IsDelayedPending());
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("WithArgument")]
    public void An_unknown_method_name_is_an_error(string name)
    {
        // The name is checked when the call is scheduled, not when it is due. WithArgument does
        // exist on Host, but it takes a parameter, so it is refused like a missing one.
        var e = Assert.Throws<MissingMethodException>(() => _host.InvokeDelayed(name, 0.1f));
        Assert.Contains(name, e.Message);
        Assert.Contains(nameof(Host), e.Message);
    }

    /// <summary>An operation its owner (the test) finishes by hand.</summary>
    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Becomes the start of the logged line, as in "Manual work failed: disk on fire".
        /// </summary>
        public override string Description => "Manual work";

        public void Report(float progress) => ReportProgress(progress);

        /// <summary>
        /// A null error completes the operation as a success; a text completes it as failed.
        /// </summary>
        public void Finish(string? error = null) => Complete(error);

        /// <summary>
        /// Also leaves an error on the operation, but is logged as a warning.
        /// </summary>
        public void GiveUp() => CompleteAbandoned("given up");
    }

    [Fact]
    public void A_failed_operation_is_logged_once_with_what_it_did_and_a_given_up_one_as_a_warning()
    {
        TestLog.Expect("Manual work failed: disk on fire");
        using var log = Logging.EngineLog.Capture();
        var failed = new ManualOperation();
        var completions = 0;
        failed.Completed += _ => completions++;
        failed.Report(0.4f);
        Assert.Equal(0.4f, failed.Progress);
        failed.Finish("disk on fire");
        // The first completion is final: this call and the report after it change neither the
        // error nor the progress, raise no second event and log nothing.
        failed.Finish("again");
        failed.Report(0.1f);
        Assert.True(failed.IsDone);
        Assert.Equal("disk on fire", failed.Error);
        // Completing sets the progress to 1 even when the operation failed.
        Assert.Equal(1f, failed.Progress);
        Assert.Equal(1, completions);
        Assert.Equal(1, log.Count(Logging.LogLevel.Error));
        Assert.True(log.Contains(Logging.LogLevel.Error, "Manual work failed: disk on fire"));

        var abandoned = new ManualOperation();
        abandoned.GiveUp();
        Assert.Equal("given up", abandoned.Error);
        Assert.True(log.Contains(Logging.LogLevel.Warning, "Manual work failed: given up"));
        // Still the one error from the first operation.
        Assert.Equal(1, log.Count(Logging.LogLevel.Error));

        var fine = new ManualOperation();
        fine.Finish();
        Assert.Null(fine.Error);
        Assert.Equal(1, log.Count(Logging.LogLevel.Error));
    }

    public class Chime : BehaviourComponent
    {
        /// <summary>
        /// Static so that all components write into one list, which shows the order of calls across
        /// them; the test clears it first.
        /// </summary>
        public static readonly List<string> Heard = new();

        public virtual void Ring() => Heard.Add($"{SceneObject.Name} rings");

        private void Hush() => Heard.Add($"{SceneObject.Name} hushed");
    }

    public sealed class LoudChime : Chime
    {
        public override void Ring() => Heard.Add($"{SceneObject.Name} rings loudly");
    }

    public sealed class Host : BehaviourComponent
    {
        public int Ticks;
        public int Pings;
        public int Secrets;
        public float PingedAt;
        /// <summary>
        /// Stays at -1 until a wait ends, which sets it apart from a wait that ended at time 0.
        /// </summary>
        public float ResumedAtReal = -1f;

        /// <summary>
        /// Takes any object a routine can yield, so one method serves the scaled and the real-time
        /// waits. The end is noted in unscaled time, which makes both comparable.
        /// </summary>
        public IEnumerator Wait(object wait)
        {
            yield return wait;
            ResumedAtReal = FrameTime.UnscaledTime;
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                // Shared by all routines running this method, so two of them over two frames add
                // 4.
                Ticks++;
            }
        }

        public void Ping()
        {
            Pings++;
            // Scaled time, the clock that delayed calls follow.
            PingedAt = FrameTime.Time;
        }

        public void WithArgument(int value) => Pings += value;

        /// <summary>
        /// Private, and reached only by its name through InvokeDelayed.
        /// </summary>
        private void Secret() => Secrets++;
    }
}
