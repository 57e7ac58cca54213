namespace Torvex.Resource;

/// <summary>Describes an object template, which is instantiated once loaded.</summary>
public class TemplateInfo : ResourceInfoBase
{
    public TemplateInfo(string? assetBundleName, string? assetPath, string? resourcePath)
        : base(assetBundleName, assetPath, resourcePath)
    {
    }
}
