using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>A state of a machine owned by a <typeparamref name="T"/>; every hook does nothing by default.</summary>
public abstract class FsmState<T> where T : class
{
    /// <summary>Once, when the machine is created.</summary>
    protected internal virtual void OnInit(IFsm<T> fsm)
    {
    }

    /// <summary>When the state becomes current.</summary>
    protected internal virtual void OnEnter(IFsm<T> fsm)
    {
    }

    /// <summary>Every frame while current.</summary>
    protected internal virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Every fixed step while current.</summary>
    protected internal virtual void OnFixedUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>When the state stops being current; <paramref name="isShutdown"/> is true only when the machine is destroyed.</summary>
    protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown)
    {
    }

    /// <summary>Once, when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(IFsm<T> fsm)
    {
    }

    protected void ChangeState<TState>(IFsm<T> fsm) where TState : FsmState<T>
    {
        if (fsm is not Fsm<T> machine)
        {
            EngineLog.Error("FSM is invalid.");
            return;
        }
        machine.ChangeState<TState>();
    }

    protected void ChangeState(IFsm<T> fsm, Type stateType)
    {
        if (fsm is not Fsm<T> machine)
        {
            EngineLog.Error("FSM is invalid.");
            return;
        }
        if (stateType is null)
        {
            EngineLog.Error("State type is invalid.");
            return;
        }
        if (!typeof(FsmState<T>).IsAssignableFrom(stateType))
            EngineLog.Error(string.Format("State type '{0}' is invalid.", stateType.FullName));
        machine.ChangeState(stateType);
    }
}
