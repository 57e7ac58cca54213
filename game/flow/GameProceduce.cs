using System.Runtime.CompilerServices;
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

    // Compiled once, fully optimised, at its first call, and never recompiled: a player build
    // starts every method from precompiled code and recompiles the hot ones in the background,
    // and recompiling this one was the runtime's first check of an access across assemblies that
    // needs the framework's list of friend assemblies (the base call, protected internal), which
    // the runtime reads into new strings. That read now comes with the first attempt, not in the
    // middle of play a few seconds later.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
