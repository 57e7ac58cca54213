using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>The material and colour of the mesh renderer on a transform's object.</summary>
public static class MaterialExtension
{
    /// <summary>Sets the mesh renderer's material; an object without a mesh renderer is left alone.</summary>
    public static void SetMaterial(this Transform trans, Material mat)
    {
        ArgumentNullException.ThrowIfNull(trans);
        ArgumentNullException.ThrowIfNull(mat);
        if (trans.SceneObject.GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = mat;
    }

    /// <summary>
    /// Colours this object's mesh renderer only, replacing any colour set this way before: the
    /// shared material is untouched, so objects that share it can show different colours.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has no mesh renderer.</exception>
    public static void SetMaterialColor(this Transform trans, Color newColor)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var renderer = trans.SceneObject.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"SetMaterialColor: '{trans.SceneObject.Name}' has no mesh renderer.");
        renderer.ColorOverride = newColor;
    }
}
