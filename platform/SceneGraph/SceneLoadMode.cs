namespace Boardburst.Platform.SceneGraph;

/// <summary>How a scene joins the loaded ones.</summary>
public enum SceneLoadMode
{
    /// <summary>Unloads every loaded scene (kept objects stay) and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}
