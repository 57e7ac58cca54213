/*
 * Runs ProcedureManager on top of the real FsmManager and checks the order in which procedures are
 * initialised, entered, updated, left and destroyed. Each traced procedure appends a line to a
 * shared static list on every callback, and the tests compare that list with the expected
 * sequence. Initialize must come before StartProcedure, and updates arrive only through Host.Step,
 * at 0.1 seconds a frame. Misuse is checked through the captured log.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class ProcedureTests : EngineTest
{
    /// <summary>
    /// Static so that the nested procedures can write to it without a reference to the test; the
    /// constructor therefore clears it for each test.
    /// </summary>
    private static readonly List<string> Trace = new();

    public abstract class TracedProcedure : ProcedureBase
    {
        /// <summary>
        /// GetType gives the concrete class, so one shared set of overrides logs ProcA and ProcB
        /// under their own names.
        /// </summary>
        private string Tag => GetType().Name;

        protected internal override void OnInit(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnInit(procedureOwner);
            Trace.Add($"init {Tag}");
        }

        protected internal override void OnEnter(IFsm<IProcedureManager> procedureOwner) => Trace.Add($"enter {Tag}");

        /// <summary>
        /// Game time comes first and real time second, rounded to two decimals so that the texts
        /// compare exactly.
        /// </summary>
        protected internal override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds) =>
            Trace.Add($"update {Tag} {elapseSeconds:0.00} {realElapseSeconds:0.00}");

        protected internal override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => Trace.Add($"leave {Tag} {isShutdown}");

        protected internal override void OnDestroy(IFsm<IProcedureManager> procedureOwner) => Trace.Add($"destroy {Tag}");

        /// <summary>
        /// Lets a test request a state change from outside, which procedures otherwise do from
        /// within their own callbacks.
        /// </summary>
        public void GoTo<T>(IFsm<IProcedureManager> fsm) where T : ProcedureBase => ChangeState<T>(fsm);
    }

    public sealed class ProcA : TracedProcedure;

    public sealed class ProcB : TracedProcedure;

    private readonly ProcedureManager _procedures;
    private readonly FsmManager _fsms;

    public ProcedureTests() : base(frameDelta: 0.1f)
    {
        Trace.Clear();
        var entry = FrameworkEntry.Instance;
        _procedures = entry.GetManager<ProcedureManager>();
        _fsms = entry.GetManager<FsmManager>();
    }

    [Fact]
    public void Initialize_builds_a_stopped_machine_owned_by_the_manager()
    {
        _procedures.Initialize(_fsms, new ProcedureBase[] { new ProcA(), new ProcB() });
        Assert.Equal(new[] { "init ProcA", "init ProcB" }, Trace);
        Assert.Null(_procedures.CurrentProcedure);
        Assert.Same(_procedures, _fsms.GetFsm<IProcedureManager>()!.Owner);

        // Without a started procedure, frames add nothing: the trace still holds just the two init
        // lines.
        Host.Step(2);
        Assert.Equal(2, Trace.Count);
    }

    [Fact]
    public void A_started_procedure_enters_at_once_and_updates_every_frame_with_both_times()
    {
        _procedures.Initialize(_fsms, new ProcedureBase[] { new ProcA(), new ProcB() });
        // Half speed sets the two times apart: a 0.1 s frame gives 0.05 s of game time and 0.10 s
        // of real time.
        FrameTime.TimeScale = 0.5f;
        _procedures.StartProcedure<ProcA>();
        Assert.Equal("enter ProcA", Trace[^1]);
        Assert.IsType<ProcA>(_procedures.CurrentProcedure);
        Trace.Clear();

        Host.Step(2);
        Assert.Equal(new[] { "update ProcA 0.05 0.10", "update ProcA 0.05 0.10" }, Trace);

        // The change happens during the call, so the current procedure is ProcB before another
        // frame runs.
        var fsm = _fsms.GetFsm<IProcedureManager>()!;
        ((TracedProcedure)_procedures.CurrentProcedure!).GoTo<ProcB>(fsm);
        Assert.IsType<ProcB>(_procedures.CurrentProcedure);
    }

    [Fact]
    public void Start_by_type_works_and_refuses_what_the_machine_refuses()
    {
        _procedures.Initialize(_fsms, new ProcedureBase[] { new ProcA() });
        using var log = EngineLog.Capture();
        // ProcB was not passed to Initialize, so the machine refuses it and stays stopped, which
        // is why ProcA can still be started next.
        _procedures.StartProcedure(typeof(ProcB));
        Assert.True(log.LoggedErrorPart("can not start state"));
        _procedures.StartProcedure(typeof(ProcA));
        _procedures.StartProcedure<ProcA>();
        Assert.True(log.LoggedError("FSM is running, can not start again."));
        Assert.Equal(new[] { "init ProcA", "enter ProcA" }, Trace);
    }

    [Fact]
    public void Destroying_the_entry_shuts_the_procedures_down_inside_the_state_machine_module()
    {
        _procedures.Initialize(_fsms, new ProcedureBase[] { new ProcA(), new ProcB() });
        _procedures.StartProcedure<ProcB>();
        Host.Step();
        Trace.Clear();

        EngineObject.Destroy(FrameworkEntry.Instance.SceneObject);
        Host.Step();
        // The entry is destroyed only after the frame's update, so ProcB is updated once more and
        // then leaves with the shutdown flag set. ProcA was never entered and has no leave line,
        // but every initialised procedure is destroyed, in the order given.
        Assert.Equal(new[] { "update ProcB 0.10 0.10", "leave ProcB True", "destroy ProcA", "destroy ProcB" }, Trace);
        using var log = EngineLog.Capture();
        // After shutdown the manager answers as if it had never been initialised.
        Assert.Null(_procedures.CurrentProcedure);
        Assert.True(log.LoggedError("You must initialize procedure first."));
    }

    [Fact]
    public void Use_before_initialisation_logs_and_does_nothing()
    {
        using var log = EngineLog.Capture();
        Assert.Null(_procedures.CurrentProcedure);
        _procedures.StartProcedure<ProcA>();
        _procedures.StartProcedure(typeof(ProcA));
        TestLog.Expect("You must initialize procedure first.");
        // One error from reading CurrentProcedure and one from each form of StartProcedure.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "You must initialize procedure first."));
    }

    [Fact]
    public void Initialize_refuses_a_missing_module_and_a_second_call_keeps_the_first_machine()
    {
        using var log = EngineLog.Capture();
        _procedures.Initialize(null!, new ProcedureBase[] { new ProcA() });
        Assert.True(log.LoggedError("FSM manager is invalid."));
        // The empty trace shows that the missing module is noticed before any procedure's OnInit
        // runs.
        Assert.Empty(Trace);

        _procedures.Initialize(_fsms, new ProcedureBase[] { new ProcA() });
        var machine = _fsms.GetFsm<IProcedureManager>();
        _procedures.Initialize(_fsms, new ProcedureBase[] { new ProcB() });
        // The message says that the FSM already exists. The second call leaves the first machine
        // in place, so ProcA can still start.
        Assert.True(log.LoggedError($"已存在 FSM '{typeof(IProcedureManager).FullName}'."));
        _procedures.StartProcedure<ProcA>();
        Assert.IsType<ProcA>(_procedures.CurrentProcedure);
        Assert.Same(machine, _fsms.GetFsm<IProcedureManager>());
    }
}
