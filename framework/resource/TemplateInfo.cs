using Torvex.UI;

namespace Torvex.Resource;

/// <summary>Describes an object template, which is instantiated once loaded.</summary>
public class TemplateInfo : ResourceInfoBase
{
    public TemplateInfo(string? assetBundleName, string? assetPath, string? resourcePath)
        : base(assetBundleName, assetPath, resourcePath)
    {
    }

    /// <summary>The template of a screen, as its resource attribute names it.</summary>
    public TemplateInfo(UIResourceAttribute att)
        : base(att.AssetBundleName, att.AssetPath, att.ResourcePath)
    {
    }
}
