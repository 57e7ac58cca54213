using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Torvex;

/// <summary>Hands the game's two procedures to the procedure manager when the level starts; the board routine starts the first.</summary>
public sealed class GameEntry : BehaviourComponent
{
    static GameEntry() => Engine.Stopped += () => FirstProcedure = typeof(GameProceduce);

    /// <summary>
    /// The procedure the board routine starts once the tower stands. The game's flow always
    /// starts with an attempt; a developer can ask for <see cref="StartProceduce"/> to see the
    /// start screen (the app's --start-screen). Back to <see cref="GameProceduce"/> when the engine stops.
    /// </summary>
    public static Type FirstProcedure { get; set; } = typeof(GameProceduce);

    protected override void OnStart()
    {
        ProcedureBase[] procedures = [new StartProceduce(), new GameProceduce()];
        var game = GameManager.Instance;
        game.ProcedureManager.Initialize(game.FsmManager, procedures);
    }
}
