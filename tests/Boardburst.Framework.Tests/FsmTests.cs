/*
 * Exercises the state machines made by FsmManager, mostly over frames stepped on the headless
 * Host. CreateAbc builds a machine from the states A, B and C, whose callbacks append to the Trace
 * of a shared Owner, so the order of calls can be read from one list. A test usually starts the
 * machine, clears the trace, acts, and compares what was added. State changes are made from
 * outside through the Switch wrappers, or in the middle of a frame through Owner.OnAUpdate, which
 * only state A invokes.
 */
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class FsmTests : EngineTest
{
    public sealed class Owner
    {
        public readonly List<string> Trace = new();
        /// <summary>
        /// Both lists hold the machine's CurrentStateTime as read inside the callback, not the
        /// elapsed time passed to it.
        /// </summary>
        public readonly List<float> Times = new();
        public readonly List<float> FixedTimes = new();
        /// <summary>
        /// Lets a test run code in the middle of A's update, and so while the manager is still
        /// walking its machines.
        /// </summary>
        public Action<IFsm<Owner>>? OnAUpdate;
    }

    public abstract class TracedState : FsmState<Owner>
    {
        private string Tag => GetType().Name;

        /// <summary>
        /// Owner can be null here: a machine created with a null owner still initialises its
        /// states, so the trace call has to tolerate it.
        /// </summary>
        protected internal override void OnInit(IFsm<Owner> fsm) => fsm.Owner?.Trace.Add($"init {Tag}");

        /// <summary>
        /// Records the time as seen on entry, which shows that it was reset before OnEnter ran.
        /// </summary>
        protected internal override void OnEnter(IFsm<Owner> fsm) => fsm.Owner?.Trace.Add($"enter {Tag} t={fsm.CurrentStateTime}");

        protected internal override void OnUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
        {
            fsm.Owner?.Trace.Add($"update {Tag}");
            fsm.Owner!.Times.Add(fsm.CurrentStateTime);
        }

        protected internal override void OnFixedUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds) =>
            fsm.Owner!.FixedTimes.Add(fsm.CurrentStateTime);

        /// <summary>
        /// The flag is False for a change of state and True when the machine is being destroyed.
        /// </summary>
        protected internal override void OnLeave(IFsm<Owner> fsm, bool isShutdown) => fsm.Owner?.Trace.Add($"leave {Tag} {isShutdown}");

        protected internal override void OnDestroy(IFsm<Owner> fsm) => fsm.Owner?.Trace.Add($"destroy {Tag}");

        /// <summary>
        /// The Switch wrappers make the ChangeState calls of the state base class reachable from
        /// the tests.
        /// </summary>
        public void Switch<TState>(IFsm<Owner> fsm) where TState : FsmState<Owner> => ChangeState<TState>(fsm);

        /// <summary>
        /// Takes nulls and passes them on unchecked, so that a test can see how ChangeState reports
        /// them.
        /// </summary>
        public void Switch(IFsm<Owner>? fsm, Type? type) => ChangeState(fsm!, type!);
    }

    public sealed class A : TracedState
    {
        protected internal override void OnUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds)
        {
            // Runs before the hook, so "update A" is traced ahead of whatever the hook causes.
            base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
            fsm.Owner!.OnAUpdate?.Invoke(fsm);
        }
    }

    public sealed class B : TracedState;

    public sealed class C : TracedState;

    /// <summary>
    /// A valid state type that CreateAbc leaves out, for lookups that must fail.
    /// </summary>
    public sealed class NotInMachine : TracedState;

    private readonly FsmManager _fsms;
    private readonly Owner _owner = new();

    /// <summary>
    /// A 0.1 s frame holds five fixed steps of 0.02 s.
    /// </summary>
    public FsmTests() : base(frameDelta: 0.1f, fixedDelta: 0.02f)
    {
        _fsms = FrameworkEntry.Instance.GetManager<FsmManager>();
    }

    /// <summary>
    /// Builds new states on each call but shares _owner, so several machines made here write into
    /// the same trace. The default empty name makes the nameless machine of the Owner type.
    /// </summary>
    private IFsm<Owner> CreateAbc(string name = "") => _fsms.CreateFsm(name, _owner, new A(), new B(), new C())!;

    [Fact]
    public void Create_initialises_states_in_order_and_leaves_the_machine_stopped()
    {
        var fsm = CreateAbc("m");
        Assert.Equal(new[] { "init A", "init B", "init C" }, _owner.Trace);
        Assert.False(fsm.IsRunning);
        Assert.False(fsm.IsDestroyed);
        Assert.Null(((FsmBase)fsm).CurrentStateName);
        Assert.Equal(3, fsm.FsmStateCount);
        // The full name is the owner type's name, a dot and the machine's name; a nameless machine
        // has the type name alone.
        Assert.Equal(typeof(Owner).FullName + ".m", fsm.FullName);
        Assert.Equal(new[] { typeof(A), typeof(B), typeof(C) }, fsm.GetAllStates().Select(s => s.GetType()));
        Assert.True(fsm.HasState<B>());
        Assert.False(fsm.HasState<NotInMachine>());

        Host.Step(2);
        // A machine that was not started gets no updates, although the frames ran.
        Assert.Empty(_owner.Times);
    }

    [Fact]
    public void State_time_counts_scaled_frames_before_the_update_and_ignores_fixed_steps()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        Assert.Equal(typeof(A).FullName, ((FsmBase)fsm).CurrentStateName);
        Host.Step(3);

        Assert.Equal(3, _owner.Times.Count);
        // Already 0.1 in the first update, because the frame's time is added before OnUpdate is
        // called.
        Assert.Equal(0.1f, _owner.Times[0], 5);
        Assert.Equal(0.2f, _owner.Times[1], 5);
        Assert.Equal(0.3f, _owner.Times[2], 5);
        // Fixed steps run before the frame update: within a frame they all see the previous total.
        Assert.Equal(15, _owner.FixedTimes.Count);
        // Three frames of five steps read 0, 0.1 and 0.2 in turn; the first and last groups are
        // checked.
        Assert.All(_owner.FixedTimes.Take(5), t => Assert.Equal(0f, t));
        Assert.All(_owner.FixedTimes.Skip(10), t => Assert.Equal(0.2f, t, 5));
    }

    [Fact]
    public void Changing_state_inside_an_update_leaves_then_enters_at_time_zero()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        _owner.OnAUpdate = f => fsm.GetState<A>()!.Switch<B>(f);
        _owner.Trace.Clear();

        Host.Step();
        Assert.Equal(new[] { "update A", "leave A False", "enter B t=0" }, _owner.Trace);
        // The new state gets neither an update nor any of the time in the frame that entered it;
        // both start with the next frame.
        Assert.Equal(0f, fsm.CurrentStateTime);
        Assert.IsType<B>(fsm.CurrentState);

        Host.Step();
        Assert.Equal("update B", _owner.Trace[^1]);
        Assert.Equal(0.1f, fsm.CurrentStateTime, 5);
    }

    [Fact]
    public void Changing_to_the_current_state_reenters_it_and_resets_its_time()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        Host.Step(2);
        _owner.Trace.Clear();
        // Naming the current state is not ignored: it runs the full leave and enter.
        fsm.GetState<A>()!.Switch(fsm, typeof(A));
        Assert.Equal(new[] { "leave A False", "enter A t=0" }, _owner.Trace);
        Assert.Equal(0f, fsm.CurrentStateTime);
    }

    [Fact]
    public void Changing_to_a_missing_state_logs_and_keeps_the_current_state_and_time()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        Host.Step(2);
        var a = fsm.GetState<A>()!;
        _owner.Trace.Clear();

        using var log = EngineLog.Capture();
        a.Switch<NotInMachine>(fsm);
        Assert.True(log.LoggedError(
            $"FSM '{typeof(Owner).FullName}' can not change state to '{typeof(NotInMachine).FullName}' which is not exist."));
        Assert.Same(a, fsm.CurrentState);
        Assert.Equal(0.2f, fsm.CurrentStateTime, 5);
        // An empty trace shows that the target is looked up before the current state is left.
        Assert.Empty(_owner.Trace);
    }

    [Fact]
    public void ChangeState_by_type_reports_each_kind_of_bad_argument()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        var a = fsm.GetState<A>()!;

        using (var log = EngineLog.Capture())
        {
            a.Switch(fsm, null);
            Assert.True(log.LoggedError("State type is invalid."));
        }
        using (var log = EngineLog.Capture())
        {
            a.Switch(null, typeof(B));
            Assert.True(log.LoggedError("FSM is invalid."));
        }
        using (var log = EngineLog.Capture())
        {
            a.Switch(fsm, typeof(string));
            // Checked by the state and again by the machine, then not found.
            TestLog.Expect("can not change state to 'System.String' which is not exist.");
            Assert.Equal(3, log.Count(LogLevel.Error));
            Assert.True(log.LoggedError("State type 'System.String' is invalid."));
        }
        // None of the bad calls moved the machine.
        Assert.Same(a, fsm.CurrentState);
    }

    [Fact]
    public void ChangeState_before_start_logs_and_does_not_start_the_machine()
    {
        var fsm = CreateAbc();
        using var log = EngineLog.Capture();
        ((Fsm<Owner>)fsm).ChangeState<B>();
        // The machine's own ChangeState is called through the cast, since no state is current yet.
        // It needs a state to leave, so it cannot stand in for Start.
        Assert.True(log.LoggedError("Current state is invalid."));
        Assert.False(fsm.IsRunning);
    }

    [Fact]
    public void Start_refuses_a_running_machine_and_a_missing_state()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        Host.Step();
        using var log = EngineLog.Capture();
        fsm.Start<B>();
        Assert.True(log.LoggedError("FSM is running, can not start again."));
        Assert.IsType<A>(fsm.CurrentState);
        // The refused start did not reset the time either.
        Assert.Equal(0.1f, fsm.CurrentStateTime, 5);

        // Has only state A, so B is missing from this machine.
        var other = _fsms.CreateFsm("other", _owner, new A())!;
        other.Start<B>();
        Assert.True(log.LoggedError($"FSM '{typeof(Owner).FullName}.other' can not start state '{typeof(B).FullName}' which is not exist."));
        Assert.False(other.IsRunning);
    }

    [Fact]
    public void Destroying_a_running_machine_leaves_then_destroys_every_state_and_unregisters_it()
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        ((Fsm<Owner>)fsm).ChangeState<B>();
        _owner.Trace.Clear();
        // Taken before destroying, so the check below is relative and does not assume how many
        // machines the module holds.
        var count = _fsms.Count;

        Assert.True(_fsms.DestroyFsm(fsm));
        // Only the current state is left, with the shut-down flag set; then the states are
        // destroyed in the order they were given, not starting from the current one.
        Assert.Equal(new[] { "leave B True", "destroy A", "destroy B", "destroy C" }, _owner.Trace);
        Assert.Equal(count - 1, _fsms.Count);
        Assert.False(_fsms.HasFsm<Owner>());
        Assert.True(fsm.IsDestroyed);
        // A destroyed machine is emptied, so an old reference reads a null owner and no states.
        Assert.Null(fsm.Owner);
        Assert.Equal(0, fsm.FsmStateCount);
        // Destroying again, by reference or by type, reports false and logs no error that the test
        // has to expect.
        Assert.False(_fsms.DestroyFsm(fsm));
        Assert.False(_fsms.DestroyFsm<Owner>());

        // The machine went back to the reference pool and serves the next creation.
        Assert.Same(fsm, _fsms.CreateFsm(_owner, new C()));
    }

    [Fact]
    public void A_stale_machine_reference_does_not_destroy_the_machine_that_now_holds_its_key()
    {
        var nameless = _fsms.CreateFsm(_owner, new List<FsmState<Owner>> { new A() })!;
        var named = _fsms.CreateFsm("y", _owner, new B())!;
        // The cast picks the overload for the base class; the later call with the same reference
        // goes through the typed one.
        Assert.True(_fsms.DestroyFsm((FsmBase)named));
        // Destroyed, the old reference now reads the empty name: the nameless machine's key.
        Assert.Equal("", named.Name);
        // Finding a machine under the key is not enough: it must also be the very object passed
        // in.
        Assert.False(_fsms.DestroyFsm(named));
        Assert.Same(nameless, _fsms.GetFsm<Owner>());
        Assert.False(nameless.IsDestroyed);
        Assert.True(_fsms.HasFsm<Owner>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_machine_with_the_same_key_is_refused_and_the_first_keeps_running(bool asArray)
    {
        var fsm = CreateAbc();
        fsm.Start<A>();
        _owner.Trace.Clear();

        using var log = EngineLog.Capture();
        // The array and list forms are separate overloads, and each words its error differently.
        var second = asArray
            ? _fsms.CreateFsm(_owner, new B())
            : _fsms.CreateFsm(_owner, new List<FsmState<Owner>> { new B() });
        Assert.Null(second);
        var expected = asArray ? $"已存在 FSM '{typeof(Owner).FullName}'." : $"Already exist FSM '{typeof(Owner).FullName}'.";
        Assert.True(log.LoggedError(expected));
        // The refused machine had the same owner, so an initialised B would have left a line here.
        Assert.Empty(_owner.Trace);
        Assert.Same(fsm, _fsms.GetFsm<Owner>());
        Assert.True(fsm.IsRunning);
    }

    [Fact]
    public void Machines_with_different_names_coexist_and_the_nameless_lookup_finds_only_the_nameless_one()
    {
        var named = CreateAbc("named");
        // Only the named machine exists so far, and a lookup without a name does not fall back to
        // it.
        Assert.Null(_fsms.GetFsm<Owner>());
        var plain = CreateAbc();
        Assert.Same(plain, _fsms.GetFsm<Owner>());
        Assert.Same(named, _fsms.GetFsm<Owner>("named"));
        Assert.True(_fsms.HasFsm<Owner>("named"));
        Assert.Equal(2, _fsms.Count);
        Assert.Equal(2, _fsms.GetAllFsms().Length);
    }

    [Fact]
    public void Module_shut_down_shuts_every_machine_once()
    {
        var first = CreateAbc("1");
        var second = CreateAbc("2");
        first.Start<C>();
        _owner.Trace.Clear();

        _fsms.ShutDownModule();
        // The first machine was running and leaves C before its states are destroyed; the second
        // never started, so it has nothing to leave.
        Assert.Equal(new[] { "leave C True", "destroy A", "destroy B", "destroy C", "destroy A", "destroy B", "destroy C" }, _owner.Trace);
        Assert.Equal(0, _fsms.Count);
        Assert.False(_fsms.DestroyFsm(second));
    }

    [Fact]
    public void Destroying_a_machine_from_a_state_of_another_skips_it_in_the_same_walk()
    {
        // Created before the victim, so its update comes first and the victim is destroyed before
        // its turn.
        var killer = CreateAbc("killer");
        var victimOwner = new Owner();
        var victim = _fsms.CreateFsm("victim", victimOwner, new B())!;
        victim.Start<B>();
        killer.Start<A>();
        _owner.OnAUpdate = _ => _fsms.DestroyFsm<Owner>("victim");

        Host.Step();
        // The victim has its own owner, so its trace cannot be mixed up with the killer's.
        Assert.DoesNotContain("update B", victimOwner.Trace);
        Assert.Equal(1, _fsms.Count);
    }

    [Fact]
    public void A_machine_created_during_the_walk_is_first_updated_next_frame()
    {
        var creator = CreateAbc("creator");
        creator.Start<A>();
        var lateOwner = new Owner();
        IFsm<Owner>? late = null;
        _owner.OnAUpdate = _ =>
        {
            // The hook runs on every update of A. Without this guard the second frame would ask
            // for the same key, get null back and fail on Start.
            if (late is not null) return;
            late = _fsms.CreateFsm("late", lateOwner, new B())!;
            late.Start<B>();
        };
        Host.Step();
        // Already started, but not updated in the frame that created it.
        Assert.DoesNotContain("update B", lateOwner.Trace);
        Host.Step();
        Assert.Contains("update B", lateOwner.Trace);
    }

    [Theory]
    [MemberData(nameof(BadCreations))]
    public void Create_reports_bad_arguments(string expectedMessage, bool createsMachine, FsmState<Owner>[]? states, bool nullOwner)
    {
        using var log = EngineLog.Capture();
        // A null array reaches the method as a null array, not as one null state, because its
        // static type is the array itself.
        var fsm = _fsms.CreateFsm("bad", nullOwner ? null! : _owner, states!);
        Assert.True(log.LoggedError(expectedMessage));
        Assert.Equal(createsMachine, fsm is not null);
        // The registry must agree with the return value: a refused machine may not stay registered
        // under its name.
        Assert.Equal(createsMachine, _fsms.HasFsm<Owner>("bad"));
    }

    /// <summary>
    /// Each row gives the message, whether a machine still results, the states, and whether the
    /// owner is null. A null owner or an empty array is only reported and the machine is made
    /// anyway; a null array, a null state or a repeated state type gives no machine.
    /// </summary>
    public static TheoryData<string, bool, FsmState<Owner>[]?, bool> BadCreations() => new()
    {
        { "FSM owner is invalid.", true, new FsmState<Owner>[] { new B() }, true },
        { "FSM states is invalid.", true, Array.Empty<FsmState<Owner>>(), false },
        { "FSM states is invalid.", false, null, false },
        { "FSM states is invalid.", false, new FsmState<Owner>[] { new B(), null! }, false },
        { $"FSM '{typeof(Owner).FullName}.bad' state '{typeof(B).FullName}' is already exist.", false, new FsmState<Owner>[] { new B(), new B() }, false },
    };

    [Fact]
    public void A_failed_creation_destroys_the_states_it_had_initialised()
    {
        TestLog.Expect("is already exist.");
        _fsms.CreateFsm(_owner, new A(), new A());
        // The second A is rejected before its OnInit, so there is one "init" line, matched by one
        // "destroy".
        Assert.Equal(new[] { "init A", "destroy A" }, _owner.Trace);
    }

    [Fact]
    public void Lookups_and_result_lists_report_bad_arguments()
    {
        var fsm = CreateAbc();
        using var log = EngineLog.Capture();
        Assert.Null(fsm.GetState(null!));
        Assert.True(log.LoggedError("State type is invalid."));
        Assert.Null(fsm.GetState(typeof(int)));
        Assert.True(log.LoggedError("State type 'System.Int32' is invalid."));
        fsm.GetAllStates(null!);
        _fsms.GetAllFsms(null!);
        TestLog.Expect("Results is invalid.");
        // One error from the machine's list and one from the manager's.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Results is invalid."));
        Assert.False(_fsms.DestroyFsm((FsmBase)null!));
        Assert.True(log.LoggedError("FSM is invalid."));

        // Starts with a foreign entry to show that the list is cleared before it is filled.
        var results = new List<FsmState<Owner>> { new NotInMachine() };
        fsm.GetAllStates(results);
        Assert.Equal(new[] { typeof(A), typeof(B), typeof(C) }, results.Select(s => s.GetType()));
    }

    [Fact]
    public void Entry_destruction_shuts_the_machines_down()
    {
        var fsm = CreateAbc();
        fsm.Start<B>();
        _owner.Trace.Clear();
        EngineObject.Destroy(FrameworkEntry.Instance.SceneObject);
        Host.Step();
        // The machine gets its normal update in that frame first; the shut-down follows when the
        // destroyed entry closes its modules.
        Assert.Equal(new[] { "update B", "leave B True", "destroy A", "destroy B", "destroy C" }, _owner.Trace);
    }
}
