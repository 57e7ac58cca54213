using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>Conveniences on scene objects: visibility, destruction, the layer of a whole subtree.</summary>
public static class SceneObjectExtension
{
    /// <summary>Makes the scene object active or inactive.</summary>
    public static void Visible(this SceneObject go, bool isShow)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(isShow);
    }

    /// <summary>Destroys the scene object at the end of this frame.</summary>
    public static void Destroy(this SceneObject go) => EngineObject.Destroy(go);

    /// <summary>Destroys the scene object after <paramref name="delayTime"/> seconds of scaled time.</summary>
    public static void DestroyDelay(this SceneObject go, float delayTime) => EngineObject.Destroy(go, delayTime);

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayerIncludeChildren(this SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerIncludeChildren(layer);
    }
}
