namespace Torvex.UI;

/// <summary>
/// Where a screen's template comes from (a bundle and a path inside it, or a path in the
/// built-in resource folder) and which root it lives on. Every screen class carries one; a
/// subclass of a screen without one of its own has its base class's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class UIResourceAttribute : Attribute
{
    public UIResourceAttribute(string assetBundleName, string assetPath, string resourcePath, UIType entityType = UIType.Overlay, string worldUIDomainName = "World")
    {
        AssetBundleName = assetBundleName;
        AssetPath = assetPath;
        ResourcePath = resourcePath;
        EntityType = entityType;
        WorldUIDomainName = worldUIDomainName;
    }

    /// <summary>Bundle of the screen template, for loads from asset bundles.</summary>
    public string AssetBundleName { get; set; }

    /// <summary>Path of the template inside the bundle.</summary>
    public string AssetPath { get; set; }

    /// <summary>Path of the template in the built-in resource folder.</summary>
    public string ResourcePath { get; set; }

    /// <summary>The root the screen lives on.</summary>
    public UIType EntityType { get; set; }

    /// <summary>The world domain of a <see cref="UIType.World"/> screen.</summary>
    public string WorldUIDomainName { get; set; }
}
