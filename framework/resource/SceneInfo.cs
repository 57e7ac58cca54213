namespace Torvex.Resource;

/// <summary>Describes a scene: its bundle and its name. Scenes have no resource-folder path.</summary>
public class SceneInfo : ResourceInfoBase
{
    public SceneInfo(string? assetBundleName, string? sceneName)
        : base(assetBundleName, sceneName, null)
    {
    }
}
