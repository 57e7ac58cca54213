using Torvex;

/// <summary>One attempt: the game screen, the reset and the aiming phase, then the manager every frame until a result screen closes.</summary>
public sealed class GameProceduce : ProcedureBase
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
        isClose = false;
        var game = GameManager.Instance;
        game.uIManager.OpenResidentUI<GameUILogic>();
        game.StartEnter();
        game.GameEnter();
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // While the game is paused no touch reaches the phases (time stands still for the rest).
        if (!GamePause.IsPaused) GameManager.Instance.GameUpdate(elapseSeconds);
        if (isClose) ChangeState<GameProceduce>(procedureOwner);
    }

    protected override void OnFixedUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnFixedUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        GameManager.Instance.GameFixedUpdate(elapseSeconds);
    }

    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown) => base.OnLeave(procedureOwner, isShutdown);

    public void UICloseCall(object? sender, GlobalEventArgs e)
    {
        var type = sender?.GetType();
        if (type == typeof(WinUILogic) || type == typeof(FailUILogic)) isClose = true;
    }
}
