/*
 * Keeps one state object per class and runs the states' hooks as the machine is built, started,
 * switched, ticked and destroyed. Create takes a machine from the reference pool and adds the
 * states one at a time; Start then enters the first state, ChangeState swaps the current one, and
 * Update and FixedUpdate reach only that one. Shutdown releases the machine, and the resulting
 * ClearRef runs the closing hooks before emptying it for reuse. Callers should drop their
 * references at that point, since the same object can come back as another machine.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>
/// A state machine: one state object per state class, at most one current, timed while current.
/// Machines come from the reference pool and go back to it when destroyed.
/// </summary>
public sealed class Fsm<T> : FsmBase, IReference, IFsm<T> where T : class
{
    /// <summary>
    /// Keyed by each state's exact runtime class, so asking for a base class of a registered state
    /// finds nothing.
    /// </summary>
    private readonly Dictionary<Type, FsmState<T>> m_States = new();
    /// <summary>
    /// True until Begin hands the machine out and again after ClearRef, so an instance resting in
    /// the pool reads as destroyed.
    /// </summary>
    private bool m_IsDestroyed = true;
    private float m_CurrentStateTime;

    public T? Owner { get; private set; }

    public FsmState<T>? CurrentState { get; private set; }

    public override Type OwnerType => typeof(T);

    public override int FsmStateCount => m_States.Count;

    public override bool IsRunning => CurrentState is not null;

    public override bool IsDestroyed => m_IsDestroyed;

    public override string? CurrentStateName => CurrentState is null ? null : FullNameOf(CurrentState.GetType());

    public override float CurrentStateTime => m_CurrentStateTime;

    public static Fsm<T>? Create(string? name, T? owner, params FsmState<T>[]? states) => Build(name, owner, states);

    public static Fsm<T>? Create(string? name, T? owner, List<FsmState<T>>? states) => Build(name, owner, states);

    private static Fsm<T>? Build(string? name, T? owner, IReadOnlyList<FsmState<T>>? states)
    {
        // Only a null state collection stops creation. A null owner or an empty collection is
        // logged, and the machine is still built.
        if (!CheckArguments(owner, states is null, states is { Count: 0 }))
            return null;
        var fsm = Begin(name, owner);
        for (var i = 0; i < states!.Count; i++)
        {
            // One bad entry cancels the whole machine. With states A, B and a second A, the first
            // two are already initialised when the third is refused, so Abandon must release the
            // machine for A and B to get their destroy hook.
            if (!fsm.AddState(states[i]))
                return fsm.Abandon();
        }
        return fsm;
    }

    public void Start<TState>() where TState : FsmState<T> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        if (IsRunning)
        {
            EngineLog.Error("FSM is running, can not start again.");
            return;
        }
        var state = GetState(stateType);
        if (state is null)
        {
            EngineLog.Error(string.Format("FSM '{0}' can not start state '{1}' which is not exist.", KeyText(), stateType?.FullName));
            return;
        }
        // The time and the current state are set before OnEnter, so the hook sees itself as
        // current at time zero and may already switch to another state.
        m_CurrentStateTime = 0f;
        CurrentState = state;
        state.OnEnter(this);
    }

    public bool HasState<TState>() where TState : FsmState<T> => m_States.ContainsKey(typeof(TState));

    public TState? GetState<TState>() where TState : FsmState<T>
    {
        return m_States.TryGetValue(typeof(TState), out var state) ? (TState)state : null;
    }

    public FsmState<T>? GetState(Type stateType)
    {
        if (stateType is null)
        {
            EngineLog.Error("State type is invalid.");
            return null;
        }
        // A type that is no state is only logged here; the lookup below then misses and gives
        // null. Start with such a type therefore logs twice, once here and once for the missing
        // state.
        if (!typeof(FsmState<T>).IsAssignableFrom(stateType))
            EngineLog.Error(string.Format("State type '{0}' is invalid.", stateType.FullName));
        return m_States.TryGetValue(stateType, out var state) ? state : null;
    }

    public FsmState<T>[] GetAllStates()
    {
        var results = new FsmState<T>[m_States.Count];
        m_States.Values.CopyTo(results, 0);
        return results;
    }

    public void GetAllStates(List<FsmState<T>> results)
    {
        if (results is null)
        {
            EngineLog.Error("Results is invalid.");
            return;
        }
        results.Clear();
        foreach (var state in m_States.Values)
            results.Add(state);
    }

    public void ChangeState<TState>() where TState : FsmState<T> => ChangeState(typeof(TState));

    public void ChangeState(Type stateType)
    {
        // Without a current state the lookup still runs, so a missing target is reported too; the
        // second check below then returns before any hook is called.
        if (CurrentState is null)
            EngineLog.Error("Current state is invalid.");
        var state = GetState(stateType);
        if (state is null)
        {
            EngineLog.Error(string.Format("FSM '{0}' can not change state to '{1}' which is not exist.", KeyText(), stateType?.FullName));
            return;
        }
        if (CurrentState is null)
            return;
        // The old state leaves while it is still current and its time still stands. Switching to
        // the class that is already current is allowed: it leaves, the time returns to zero, and
        // it enters again.
        CurrentState.OnLeave(this, false);
        m_CurrentStateTime = 0f;
        CurrentState = state;
        state.OnEnter(this);
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentState is null)
            return;
        // Time is added before the hook runs, so after entering at 0, a first update of 0.02
        // seconds shows the state 0.02, not 0.
        m_CurrentStateTime += elapseSeconds;
        CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    public override void FixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Fixed steps leave the state's time alone; only Update advances it, so the two never
        // count the same interval twice.
        CurrentState?.OnFixedUpdate(this, elapseSeconds, realElapseSeconds);
    }

    /// <summary>Destroys the machine: back to the reference pool, whose reset runs the leave and destroy hooks.</summary>
    public override void Shutdown() => ReferencePool.Release(this);

    public void ClearRef()
    {
        // The hooks run before anything is cleared, so they can still read the name, the owner and
        // the other states. The current state leaves first, with the shutdown flag set, and then
        // each state gets its destroy hook, whether or not it was ever entered.
        CurrentState?.OnLeave(this, true);
        foreach (var state in m_States.Values)
            state.OnDestroy(this);
        Name = string.Empty;
        Owner = null;
        m_States.Clear();
        CurrentState = null;
        m_CurrentStateTime = 0f;
        m_IsDestroyed = true;
    }

    private static bool CheckArguments(T? owner, bool statesNull, bool statesEmpty)
    {
        if (owner is null)
            EngineLog.Error("FSM owner is invalid.");
        if (statesNull || statesEmpty)
            EngineLog.Error("FSM states is invalid.");
        return !statesNull;
    }

    private static Fsm<T> Begin(string? name, T? owner)
    {
        var fsm = ReferencePool.Acquire<Fsm<T>>();
        fsm.Name = name!;
        fsm.Owner = owner;
        fsm.m_IsDestroyed = false;
        return fsm;
    }

    private bool AddState(FsmState<T>? state)
    {
        if (state is null)
        {
            EngineLog.Error("FSM states is invalid.");
            return false;
        }
        var type = state.GetType();
        if (m_States.ContainsKey(type))
        {
            EngineLog.Error(string.Format("FSM '{0}' state '{1}' is already exist.", KeyText(), FullNameOf(type)));
            return false;
        }
        // The state is registered before its OnInit, so the hook can find itself and the states
        // listed before it, but not those that follow.
        m_States.Add(type, state);
        state.OnInit(this);
        return true;
    }

    // A failed creation hands the machine back: the states initialised so far get their destroy hook.
    private Fsm<T>? Abandon()
    {
        ReferencePool.Release(this);
        return null;
    }

    private string KeyText() => new TypeNamePair(typeof(T), Name).ToString();

    private static string FullNameOf(Type type) => type.FullName ?? type.Name;
}
