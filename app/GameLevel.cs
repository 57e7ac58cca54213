using Boardburst.Platform.Resources;

namespace Boardburst.App;

/// <summary>The game's level: the scene "Game" and the developer tools that run beside it.</summary>
public static class GameLevel
{
    public const string SceneName = "Game";

    public static void Load()
    {
        // The level names the game's components by kind: the game's code must be loaded first
        // (nothing else in the app has touched it yet).
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        // P saves a screenshot (and pauses; O resumes) in every run of the app.
        ShootPicture.Install();
        SceneFolder.Load(SceneName);
    }
}
