using System.Collections;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.SceneGraph;

namespace Torvex.Resource;

/// <summary>
/// Does the resource manager's loading: hands out resumable routines for the caller to start,
/// keeps the bundle cache, the manifest and the version hashes.
/// </summary>
public interface IResourceLoadAgent
{
    ResourceLoadMode LoadMode { get; }

    /// <summary>Placed before a bundle name, as it is, to form the bundle's address.</summary>
    string? AssetBundleRootPath { get; }

    string? AssetBundleManifestName { get; }

    Dictionary<string, AssetBundle> AssetBundles { get; }

    BundleManifest? AssetBundleManifest { get; }

    Dictionary<string, BundleHash> AssetBundleHashs { get; }

    void SetLoader(ResourceLoadMode loadMode, string? manifestName);

    void SetAssetBundlePath(string path);

    AssetBundle? GetAssetBundle(string assetBundleName);

    /// <summary>A routine that loads one asset of kind <typeparamref name="T"/>; with <paramref name="isTemplate"/> the template is instantiated under <paramref name="parent"/>.</summary>
    IEnumerator LoadAssetAsync<T>(ResourceInfoBase info, TorvexAction<float>? loadingAction, TorvexAction<T>? loadDoneAction,
        bool isTemplate, Transform? parent, bool isUI) where T : class;

    IEnumerator LoadSceneAsync(SceneInfo info, TorvexAction<float>? loadingAction, TorvexAction? loadDoneAction);

    void UnLoadAsset(string assetBundleName, bool unloadAllLoadedObjects = false);

    void UnLoadAllAsset(bool unloadAllLoadedObjects = false);

    void ClearMemory();
}
