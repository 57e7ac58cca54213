using System.Collections;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Files;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Boardburst.Platform.Web;

namespace Torvex.Resource;

/// <summary>
/// Loads assets, object templates and scenes from the built-in resource folder or from asset
/// bundles fetched by address. One load holds the agent at a time; the others wait for it. In
/// bundle mode the manifest bundle is read once for each bundle's dependencies and version
/// hash, and every fetched bundle is kept in <see cref="AssetBundles"/> until it is unloaded.
/// Failures end the load with a <see cref="TorvexException"/>; the done callback is then not
/// called, and the agent is free for the next load.
/// </summary>
public class DefaultResourceLoadAgent : IResourceLoadAgent
{
    private const string ManifestAssetName = "AssetBundleManifest";

    private bool _isLoading;
    private WaitUntil? _loadWait;

    public ResourceLoadMode LoadMode { get; set; }

    public string? AssetBundleRootPath { get; set; }

    public string? AssetBundleManifestName { get; set; }

    public Dictionary<string, AssetBundle> AssetBundles { get; set; } = new();

    public BundleManifest? AssetBundleManifest { get; set; }

    public Dictionary<string, BundleHash> AssetBundleHashs { get; set; } = new();

    /// <summary>True while a load routine holds the agent.</summary>
    public bool IsLoading => _isLoading;

    public void SetLoader(ResourceLoadMode loadMode, string? manifestName)
    {
        LoadMode = loadMode;
        AssetBundleRootPath = AppInfo.PersistentDataPath + "/";
        AssetBundleManifestName = manifestName;
        _loadWait = new WaitUntil(() => !_isLoading);
    }

    /// <summary>The bundle root becomes <paramref name="path"/> as it is: no separator is added before bundle names.</summary>
    public void SetAssetBundlePath(string path) => AssetBundleRootPath = path;

    public AssetBundle? GetAssetBundle(string assetBundleName) =>
        AssetBundles.TryGetValue(assetBundleName, out var bundle) ? bundle : null;

    // The busy flag is cleared and every web request released in finally blocks: the engine
    // unwinds a routine that fails anywhere in its nested routines, or is stopped, so a load that
    // ends early still frees the agent for the next one.
    public IEnumerator LoadAssetAsync<T>(ResourceInfoBase info, TorvexAction<float>? loadingAction, TorvexAction<T>? loadDoneAction,
        bool isTemplate, Transform? parent, bool isUI) where T : class
    {
        if (_isLoading)
            yield return _loadWait;
        _isLoading = true;
        try
        {
            yield return LoadDependenciesAssetBundleAsync(info.AssetBundleName!);

            object? result = null;
            if (LoadMode == ResourceLoadMode.Resource)
            {
                var request = ResourceFolder.LoadAsync(info.ResourcePath!, typeof(T));
                while (!request.IsDone)
                {
                    loadingAction?.Invoke(request.Progress);
                    yield return null;
                }
                result = request.Asset;
                if (result is null)
                    throw new TorvexException("加载资源失败：Resources文件夹中不存在资源 " + info.ResourcePath + "！", request.Exception!);
            }
            else
            {
                yield return LoadAssetBundleAsync(info.AssetBundleName!, loadingAction, false);
                if (AssetBundles.TryGetValue(info.AssetBundleName!, out var bundle))
                {
                    result = bundle.LoadAsset(info.AssetPath!, typeof(T));
                    if (result is null)
                        throw new TorvexException("加载资源失败：AB包 " + info.AssetBundleName + " 中不存在资源 " + info.AssetPath + " ！");
                }
                else
                {
                    // Unloaded in the frame between its fetch and this step: without the bundle
                    // there is no asset, and the caller must hear that rather than wait forever.
                    throw new TorvexException(string.Format(
                        "Loading {0} failed: the bundle {1} was unloaded before the asset could be read from it.", info.AssetPath, info.AssetBundleName));
                }
            }

            if (isTemplate)
            {
                var template = result as SceneObject
                    ?? throw new TorvexException(string.Format("Loading {0} failed: it is not an object template.", info.AssetPath ?? info.ResourcePath));
                result = CloneTemplate(template, parent, isUI);
            }

            loadDoneAction?.Invoke((T)result);
        }
        finally
        {
            _isLoading = false;
        }
    }

    public IEnumerator LoadSceneAsync(SceneInfo info, TorvexAction<float>? loadingAction, TorvexAction? loadDoneAction)
    {
        var beginTime = DateTime.Now;
        if (_isLoading)
            yield return _loadWait;
        _isLoading = true;
        try
        {
            yield return LoadDependenciesAssetBundleAsync(info.AssetBundleName!);

            var waitEndTime = DateTime.Now;
            if (LoadMode == ResourceLoadMode.Resource)
                throw new TorvexException("加载场景失败：场景加载不允许使用Resource模式！");

            yield return LoadAssetBundleAsync(info.AssetBundleName!, loadingAction, false);

            var operation = SceneFolder.LoadAsync(info.AssetPath!, SceneLoadMode.Additive);
            yield return operation;
            // A scene that could not be made is a failed load, not a finished one.
            if (operation.Exception is not null)
                throw new TorvexException(string.Format("Loading the scene {0} failed: {1}", info.AssetPath, operation.Exception.Message), operation.Exception);

            Log.Info(string.Format("异步加载场景完成[{0}模式]：{1}\r\n等待耗时：{2}秒  加载耗时：{3}秒",
                LoadMode.ToString(), info.AssetPath, (waitEndTime - beginTime).TotalSeconds, (DateTime.Now - waitEndTime).TotalSeconds));

            loadDoneAction?.Invoke();
        }
        finally
        {
            _isLoading = false;
        }
    }

    /// <summary>
    /// A new, inactive instance of <paramref name="template"/>: under <paramref name="parent"/>
    /// keeping its world placement, then with the template's layout rectangle (UI) or local
    /// position (otherwise), no local rotation and unit scale.
    /// </summary>
    public SceneObject CloneTemplate(SceneObject template, Transform? parent, bool isUI)
    {
        var instance = SceneObject.Instantiate(template);
        if (parent is not null)
            instance.Transform.SetParent(parent, true);
        var from = isUI ? template.GetComponent<RectLayout>() : null;
        var to = isUI ? instance.GetComponent<RectLayout>() : null;
        if (from is not null && to is not null)
        {
            to.AnchoredPosition3 = from.AnchoredPosition3;
            to.SizeDelta = from.SizeDelta;
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
        }
        else
        {
            instance.Transform.LocalPosition = template.Transform.LocalPosition;
        }
        instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        instance.SetActive(false);
        return instance;
    }

    /// <summary>The manifest, then every dependency of <paramref name="assetBundleName"/> that is not cached, in the manifest's order.</summary>
    public IEnumerator LoadDependenciesAssetBundleAsync(string assetBundleName)
    {
        if (LoadMode == ResourceLoadMode.Resource)
        {
            yield return null;
            yield break;
        }
        yield return LoadAssetBundleManifestAsync();
        if (AssetBundleManifest is null)
            throw NoManifest();
        foreach (var dependency in AssetBundleManifest.GetAllDependencies(assetBundleName))
        {
            if (!AssetBundles.ContainsKey(dependency))
                yield return LoadAssetBundleAsync(dependency, false);
        }
        yield return null;
    }

    /// <summary>Reads the manifest from the manifest bundle once; the manifest bundle itself is unloaded at once.</summary>
    public IEnumerator LoadAssetBundleManifestAsync()
    {
        if (string.IsNullOrEmpty(AssetBundleManifestName))
            throw new TorvexException("请设置资源管理模块的 Manifest Name 属性，为所有AB包提供依赖清单！");
        if (AssetBundleManifest is not null)
        {
            yield return null;
            yield break;
        }
        yield return LoadAssetBundleAsync(AssetBundleManifestName, true);
        if (AssetBundles.TryGetValue(AssetBundleManifestName, out var manifestBundle))
        {
            AssetBundleManifest = manifestBundle.LoadAsset<BundleManifest>(ManifestAssetName);
            UnLoadAsset(AssetBundleManifestName, false);
        }
        yield return null;
    }

    /// <summary>Fetches one bundle into the cache, waiting for the request as a whole.</summary>
    public IEnumerator LoadAssetBundleAsync(string assetBundleName, bool isManifest = false)
    {
        if (AssetBundles.ContainsKey(assetBundleName))
        {
            yield return null;
            yield break;
        }
        var request = Request(assetBundleName, isManifest);
        try
        {
            yield return request;
            Store(assetBundleName, request);
        }
        finally
        {
            request.Dispose();
        }
        yield return null;
    }

    /// <summary>Fetches one bundle into the cache, reporting the download's progress every frame until it is done.</summary>
    public IEnumerator LoadAssetBundleAsync(string assetBundleName, TorvexAction<float>? loadingAction, bool isManifest = false)
    {
        if (AssetBundles.ContainsKey(assetBundleName))
        {
            yield return null;
            yield break;
        }
        var request = Request(assetBundleName, isManifest);
        try
        {
            while (!request.IsDone)
            {
                loadingAction?.Invoke(request.DownloadProgress);
                yield return null;
            }
            Store(assetBundleName, request);
        }
        finally
        {
            request.Dispose();
        }
        yield return null;
    }

    /// <summary>The version hash of a bundle, read from the manifest once per name.</summary>
    /// <exception cref="TorvexException">No manifest is held, so no hash can be looked up.</exception>
    public BundleHash GetAssetBundleHash(string assetBundleName)
    {
        if (AssetBundleHashs.TryGetValue(assetBundleName, out var hash))
            return hash;
        if (AssetBundleManifest is null)
            throw NoManifest();
        hash = AssetBundleManifest.GetBundleHash(assetBundleName);
        AssetBundleHashs.Add(assetBundleName, hash);
        return hash;
    }

    public void UnLoadAsset(string assetBundleName, bool unloadAllLoadedObjects = false)
    {
        if (LoadMode == ResourceLoadMode.Resource)
        {
            ResourceFolder.UnloadUnusedAssets();
            return;
        }
        if (AssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            bundle.Unload(unloadAllLoadedObjects);
            AssetBundles.Remove(assetBundleName);
        }
        AssetBundleHashs.Remove(assetBundleName);
    }

    public void UnLoadAllAsset(bool unloadAllLoadedObjects = false)
    {
        if (LoadMode == ResourceLoadMode.Resource)
        {
            ResourceFolder.UnloadUnusedAssets();
            return;
        }
        foreach (var bundle in AssetBundles.Values)
            bundle.Unload(unloadAllLoadedObjects);
        AssetBundles.Clear();
        AssetBundleHashs.Clear();
        AssetBundle.UnloadAll(unloadAllLoadedObjects);
    }

    public void ClearMemory()
    {
        ResourceFolder.UnloadUnusedAssets();
        GC.Collect();
    }

    private BundleWebRequest Request(string assetBundleName, bool isManifest)
    {
        var address = AssetBundleRootPath + assetBundleName;
        return isManifest
            ? BundleWebRequest.GetAssetBundle(address)
            : BundleWebRequest.GetAssetBundle(address, GetAssetBundleHash(assetBundleName), 0);
    }

    private void Store(string assetBundleName, BundleWebRequest request)
    {
        // The fetch's reason goes with the failure, so that the one log line of it says why.
        if (request.IsNetworkError || request.IsHttpError)
            throw new TorvexException("请求：" + request.Address + " 遇到网络错误：" + request.Error + "！", new WebRequestFailure(request.Address, request.Error ?? ""));
        if (request.Bundle is null)
            throw new TorvexException("请求：" + request.Address + " 未下载到AB包！", new WebRequestFailure(request.Address, request.Error ?? "the request ended without a bundle"));
        AssetBundles.Add(assetBundleName, request.Bundle);
    }

    private TorvexException NoManifest() => new(string.Format(
        "The manifest bundle {0} at {1} holds no asset \"{2}\": without it no bundle's dependencies or version can be known.",
        AssetBundleManifestName, AssetBundleRootPath + AssetBundleManifestName, ManifestAssetName));
}
