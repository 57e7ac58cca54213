namespace Torvex.Resource;

/// <summary>Describes a plain asset of any kind.</summary>
public class AssetInfo : ResourceInfoBase
{
    public AssetInfo(string? assetBundleName, string? assetPath, string? resourcePath)
        : base(assetBundleName, assetPath, resourcePath)
    {
    }
}
