using Boardburst.Platform.Resources;

namespace Boardburst.App;

/// <summary>The game's level: the scene "Game" and the developer tools that run beside it.</summary>
public static class GameLevel
{
    public const string SceneName = "Game";

    /// <summary>Loads the level; with <paramref name="startScreen"/> the first procedure is the start screen's instead of an attempt.</summary>
    public static void Load(bool startScreen = false)
    {
        // The level names the game's components by kind: the game's code must be loaded first
        // (nothing else in the app has touched it yet).
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        // P saves a screenshot (and pauses; O resumes) in every run of the app.
        ShootPicture.Install();
        GameEntry.FirstProcedure = startScreen ? typeof(StartProceduce) : typeof(GameProceduce);
        if (startScreen) Boardburst.Platform.Logging.EngineLog.Info("The game opens on its start screen.");
        SceneFolder.Load(SceneName);
    }
}
