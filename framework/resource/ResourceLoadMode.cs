namespace Torvex.Resource;

/// <summary>Where the resource manager's loads come from.</summary>
public enum ResourceLoadMode
{
    /// <summary>The built-in resource folder, by <see cref="ResourceInfoBase.ResourcePath"/>. Scenes cannot be loaded this way.</summary>
    Resource = 0,

    /// <summary>Asset bundles fetched by address and kept in a cache, by bundle name and <see cref="ResourceInfoBase.AssetPath"/>.</summary>
    AssetBundle = 1,
}
