/*
 * Opens the start screen on entry and then waits: the close event only raises a flag, which the
 * next update reads to switch to GameProceduce.
 */
using Torvex;

/// <summary>Shows the start screen; closing it moves on to the game.</summary>
public sealed class StartProceduce : ProcedureBase
{
    public bool isClose;
    private EventHandler<GlobalEventArgs>? _uiClose;

    protected override void OnInit(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        GameManager.Instance.eventManager.Subscribe(UICloseEventArgs.EventId, _uiClose ??= UICloseCall);
    }

    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Clears the flag left by an earlier visit; still true, it would end this one at the first
        // update.
        isClose = false;
        var game = GameManager.Instance;
        game.uIManager.OpenResidentUI<StartUILogic>();
        game.StartEnter();
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (isClose) ChangeState<GameProceduce>(procedureOwner);
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => base.OnLeave(procedureOwner, isShutdown);

    public void UICloseCall(object? sender, GlobalEventArgs e)
    {
        // Other screens raise the same event, so the sender's exact type singles out the start
        // screen; a null sender matches nothing.
        if (sender?.GetType() == typeof(StartUILogic)) isClose = true;
    }
}
