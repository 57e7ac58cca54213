/*
 * Narrows the generic state callbacks to machines owned by an IProcedureManager and forwards each
 * one unchanged to FsmState, so a concrete procedure overrides just the callbacks it needs and can
 * still call base to keep the inherited handling.
 */
namespace Torvex;

/// <summary>A top-level phase of the application: a state of the procedure machine.</summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
    protected internal override void OnInit(IFsm<IProcedureManager> procedureOwner) => base.OnInit(procedureOwner);

    protected internal override void OnEnter(IFsm<IProcedureManager> procedureOwner) => base.OnEnter(procedureOwner);

    protected internal override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds) =>
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);

    protected internal override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => base.OnLeave(procedureOwner, isShutdown);

    protected internal override void OnDestroy(IFsm<IProcedureManager> procedureOwner) => base.OnDestroy(procedureOwner);
}
