namespace Torvex.Resource;

/// <summary>Names an asset in both places it can live: inside an asset bundle, and under the built-in resource folder.</summary>
public class ResourceInfoBase
{
    /// <summary>The bundle that holds the asset, lower-cased (null and empty stay as they are).</summary>
    public string? AssetBundleName;

    /// <summary>Path (or name) of the asset inside its bundle; for a scene, the scene's name.</summary>
    public string? AssetPath;

    /// <summary>Path of the asset below the built-in resource folder.</summary>
    public string? ResourcePath;

    public ResourceInfoBase(string? assetBundleName, string? assetPath, string? resourcePath)
    {
        AssetBundleName = string.IsNullOrEmpty(assetBundleName) ? assetBundleName : assetBundleName.ToLowerInvariant();
        AssetPath = assetPath;
        ResourcePath = resourcePath;
    }

    public string GetResourceFullPath() => "ResourcesPath: Resources/" + ResourcePath;

    public string GetAssetBundleFullPath(string assetBundleRootPath) =>
        "AssetBundlePath: " + assetBundleRootPath + AssetBundleName + "  AssetPath:" + AssetPath;
}
