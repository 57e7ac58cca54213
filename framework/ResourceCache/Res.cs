using System.Runtime.CompilerServices;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>An asset of the built-in resource folder shared by the loaders that asked for it.</summary>
public class Res : Rc
{
    private readonly List<TorvexAction<Res>> _waiting = new();

    public Res(string assetPath)
    {
        mAssetPath = assetPath;
        Name = assetPath;
    }

    /// <summary>The asset path: the key by which loaders and the manager find the entry.</summary>
    public string Name { get; set; }

    /// <summary>The loaded asset; null before loading, when the path has none, and after unloading.</summary>
    public object? Asset { get; set; }

    /// <summary>True from the start of an asynchronous load until it has finished.</summary>
    public bool IsLoading { get; private set; }

    protected string mAssetPath;

    /// <summary>Loads the asset now; false when the folder has no asset of <typeparamref name="T"/> at the path.</summary>
    public bool LoadSync<T>() where T : class
    {
        Asset = ResourceFolder.Load<T>(mAssetPath);
        return Asset is not null;
    }

    /// <summary>
    /// Starts an asynchronous load; <paramref name="onLoaded"/> runs on the main thread when it is
    /// done. Asked again while the load is running, the callback waits for the same load instead
    /// of starting a second one.
    /// </summary>
    public void LoadAsync(TorvexAction<Res> onLoaded)
    {
        if (onLoaded is not null)
            _waiting.Add(onLoaded);
        if (IsLoading)
            return;
        IsLoading = true;
        var operation = ResourceFolder.LoadAsync<object>(mAssetPath);
        operation.Completed += _ => Loaded(operation.Asset);
    }

    private void Loaded(object? asset)
    {
        IsLoading = false;
        Asset = asset;
        // Every user let go while the load was running: the entry is already forgotten, so the
        // asset is not kept either.
        if (RefCount <= 0)
            UnloadAsset();
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
            callback(this);
    }

    /// <summary>Unloads the asset and forgets the entry.</summary>
    protected override void OnZeroCallback()
    {
        UnloadAsset();
        ResMgr.Current?.mSharedLoadedReses.Remove(this);
    }

    private void UnloadAsset()
    {
        if (DropTemplate())
            ResourceFolder.UnloadUnusedAssets();
        else if (Asset is not null)
        {
            ResourceFolder.Unload(Asset);
            Asset = null;
        }
    }

    // The entry lets go of a template before the folder looks for unused assets, or its own
    // reference would keep the template alive through the release. Kept out of line so that no
    // slot of the caller's frame holds the template while the folder looks.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool DropTemplate()
    {
        if (Asset is not SceneObject)
            return false;
        Asset = null;
        return true;
    }
}
