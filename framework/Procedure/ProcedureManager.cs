/*
 * Builds one state machine from a set of procedures and passes start requests and queries on to
 * it. Initialize must come first: it has the given FSM manager create the machine with this object
 * as owner. StartProcedure then starts the machine in the chosen procedure, and ShutDownModule
 * hands the machine back to be destroyed.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>
/// Runs the procedures as the states of one machine that it owns itself; the state-machine module
/// updates that machine, so this module has no per-frame work.
/// </summary>
public sealed class ProcedureManager : ManagerBase, IProcedureManager
{
    private IFsmManager? m_FsmManager;
    private IFsm<IProcedureManager>? m_ProcedureFsm;

    public override int Priority => 10;

    public ProcedureBase? CurrentProcedure
    {
        get
        {
            if (!CheckInitialized())
                return null;
            return (ProcedureBase?)m_ProcedureFsm!.CurrentState;
        }
    }

    public override void InitModule()
    {
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
    {
    }

    public override void ShutDownModule()
    {
        // Both fields end up null, so a repeated shutdown does nothing and CheckInitialized
        // refuses later starts.
        if (m_FsmManager is not null)
        {
            if (m_ProcedureFsm is not null)
            {
                m_FsmManager.DestroyFsm(m_ProcedureFsm);
                m_ProcedureFsm = null;
            }
            m_FsmManager = null;
        }
    }

    public void Initialize(IFsmManager fsmManager, ProcedureBase[] procedures)
    {
        if (fsmManager is null)
        {
            EngineLog.Error("FSM manager is invalid.");
            return;
        }
        m_FsmManager = fsmManager;
        // A second call is refused by the state-machine module; the machine we have stays.
        var fsm = fsmManager.CreateFsm<IProcedureManager>(this, procedures);
        // A null result leaves the field as it was: still null after a failed first call, so
        // starts stay refused.
        if (fsm is not null || m_ProcedureFsm is null)
            m_ProcedureFsm = fsm;
    }

    public void StartProcedure<T>() where T : ProcedureBase
    {
        if (CheckInitialized())
            m_ProcedureFsm!.Start<T>();
    }

    public void StartProcedure(Type procedure)
    {
        if (CheckInitialized())
            m_ProcedureFsm!.Start(procedure);
    }

    /// <summary>
    /// Skips CheckInitialized, as GetProcedure does: before Initialize the answer is a quiet false
    /// or null, with no error logged.
    /// </summary>
    public bool HasProcedure<T>() where T : ProcedureBase => m_ProcedureFsm is not null && m_ProcedureFsm.HasState<T>();

    public ProcedureBase? GetProcedure<T>() where T : ProcedureBase => m_ProcedureFsm?.GetState<T>();

    private bool CheckInitialized()
    {
        if (m_ProcedureFsm is null)
        {
            EngineLog.Error("You must initialize procedure first.");
            return false;
        }
        return true;
    }
}
