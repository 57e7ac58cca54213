using Boardburst.Platform;
using Torvex;

/// <summary>Hands the game's two procedures to the procedure manager when the level starts; the board routine starts the first.</summary>
public sealed class GameEntry : BehaviourComponent
{
    protected override void OnStart()
    {
        ProcedureBase[] procedures = [new StartProceduce(), new GameProceduce()];
        var game = GameManager.Instance;
        game.ProcedureManager.Initialize(game.FsmManager, procedures);
    }
}
