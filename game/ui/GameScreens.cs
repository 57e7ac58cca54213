using Boardburst.Platform.SceneGraph;
using Torvex;
using Torvex.UI;

/// <summary>
/// Hands the game's screen templates to the UI manager as predefined screens when the level
/// starts. The UI root template belongs to the framework and loads without the game, so the
/// game's screens are listed here, in the level's own data.
/// </summary>
public sealed class GameScreens : BehaviourComponent
{
    /// <summary>Full type names of the screens, by position.</summary>
    public List<string> screenNames = new();

    /// <summary>The templates of <see cref="screenNames"/>, by position.</summary>
    public List<SceneObject?> screenTemplates = new();

    protected override void OnCreate()
    {
        if (screenTemplates.Count != screenNames.Count)
            throw new InvalidOperationException($"The game lists {screenNames.Count} screen names but {screenTemplates.Count} templates; give one template per name.");
        var ui = FrameworkEntry.Instance.GetManager<UIManager>();
        for (var i = 0; i < screenNames.Count; i++)
        {
            var template = screenTemplates[i] ?? throw new InvalidOperationException($"The screen \"{screenNames[i]}\" has no template.");
            ui.DefineUIEntity(screenNames[i], template);
        }
    }
}
