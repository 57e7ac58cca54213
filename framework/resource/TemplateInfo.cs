using Torvex.UI;

namespace Torvex.Resource;

/// <summary>Describes an object template, which is instantiated once loaded.</summary>
public class TemplateInfo : ResourceInfoBase
{
    public TemplateInfo(string? assetBundleName, string? assetPath, string? resourcePath)
        : base(assetBundleName, assetPath, resourcePath)
    {
    }

    /// <summary>The template of a screen, where its attribute says (the bundle name lower-cased like any other).</summary>
    public TemplateInfo(UIResourceAttribute att)
        : base((att ?? throw new ArgumentNullException(nameof(att))).AssetBundleName, att.AssetPath, att.ResourcePath)
    {
    }
}
