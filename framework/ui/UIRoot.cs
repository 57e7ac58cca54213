using Boardburst.Platform.SceneGraph;

namespace Torvex.UI;

/// <summary>
/// The component on the root object of the UI root template: which roots are used, and the
/// screens whose templates are given directly instead of being loaded by their attribute's paths.
/// </summary>
public sealed class UIRoot : BehaviourComponent
{
    /// <summary>The overlay root is used.</summary>
    public bool IsEnableOverlayUI;

    /// <summary>The camera root and the UI camera are used.</summary>
    public bool IsEnableCameraUI;

    /// <summary>World domains are used.</summary>
    public bool IsEnableWorldUI;

    /// <summary>Full type names (namespace and class) of screens whose templates are given directly.</summary>
    public List<string> DefineUINames = new();

    /// <summary>The templates of <see cref="DefineUINames"/>, by position.</summary>
    public List<SceneObject?> DefineUIEntitys = new();
}
