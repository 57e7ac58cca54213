using Boardburst.Platform.Bundles;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Torvex.Resource;

/// <summary>
/// The framework module through which assets, object templates and scenes are loaded. Every
/// load is a routine of the load agent, started on the framework's entry component; results
/// arrive through callbacks. The mode and manifest name reach the agent when the module is
/// initialised, that is right after it is created.
/// </summary>
public class ResourceManager : ManagerBase
{
    public ResourceLoadMode Mode = ResourceLoadMode.Resource;

    public string? AssetBundleManifestName;

    public IResourceLoadAgent DefaultResourceLoadAgent;

    private IResourceLoadAgent _loadAgent = null!;

    public ResourceManager()
    {
        DefaultResourceLoadAgent = new DefaultResourceLoadAgent();
    }

    public ResourceLoadMode LoadMode => _loadAgent.LoadMode;

    public override void InitModule()
    {
        _loadAgent = DefaultResourceLoadAgent;
        _loadAgent.SetLoader(Mode, AssetBundleManifestName);
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
    {
    }

    public override void ShutDownModule()
    {
        UnLoadAllAsset(true);
        ClearMemory();
    }

    public AssetBundle? GetAssetBundle(string assetBundleName) => _loadAgent.GetAssetBundle(assetBundleName);

    public void SetAssetBundlePath(string path) => _loadAgent.SetAssetBundlePath(path);

    public void UnLoadAsset(string assetBundleName, bool unloadAllLoadedObjects = false) =>
        _loadAgent.UnLoadAsset(assetBundleName, unloadAllLoadedObjects);

    public void UnLoadAllAsset(bool unloadAllLoadedObjects = false) => _loadAgent.UnLoadAllAsset(unloadAllLoadedObjects);

    public void ClearMemory() => _loadAgent.ClearMemory();

    public RoutineHandle LoadAsset<T>(AssetInfo info, TorvexAction<float>? loadingAction = null, TorvexAction<T>? loadDoneAction = null)
        where T : class =>
        FrameworkEntry.Instance.StartRoutine(_loadAgent.LoadAssetAsync(info, loadingAction, loadDoneAction, false, null, false));

    /// <summary>Loads a template and instantiates it under <paramref name="parent"/>; the done callback receives the new, inactive instance.</summary>
    public RoutineHandle LoadTemplate(TemplateInfo info, Transform? parent, TorvexAction<float>? loadingAction = null,
        TorvexAction<SceneObject>? loadDoneAction = null, bool isUI = false) =>
        FrameworkEntry.Instance.StartRoutine(_loadAgent.LoadAssetAsync(info, loadingAction, loadDoneAction, true, parent, isUI));

    public RoutineHandle LoadScene(SceneInfo info, TorvexAction<float>? loadingAction = null, TorvexAction? loadDoneAction = null) =>
        FrameworkEntry.Instance.StartRoutine(_loadAgent.LoadSceneAsync(info, loadingAction, loadDoneAction));
}
