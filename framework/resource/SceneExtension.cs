using Boardburst.Platform.SceneGraph;

namespace Torvex.Resource;

/// <summary>Scene helpers of the resource subsystem.</summary>
public static class SceneExtension
{
    /// <summary>
    /// Moves <paramref name="go"/> into the loaded scene named <paramref name="sceneStr"/>, which is
    /// created empty when no loaded scene has that name. An object below a parent is first
    /// detached to the root level, since only roots move between scenes.
    /// </summary>
    public static void GoMove2Scene(string sceneStr, SceneObject go)
    {
        var scene = Scenes.GetByName(sceneStr) ?? Scenes.Create(sceneStr, SceneLoadMode.Additive);
        if (go.Transform.Root != go.Transform)
            go.Transform.SetParent(null);
        Scenes.MoveObjectToScene(go, scene);
    }
}
