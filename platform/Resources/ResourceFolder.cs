using System.Runtime.CompilerServices;
using Boardburst.Platform.Data;
using Boardburst.Platform.Routines;

namespace Boardburst.Platform.Resources;

/// <summary>
/// The built-in resource folder, <c>Resources/</c> under <see cref="AppInfo.DataPath"/>. Assets
/// are addressed by path without extension ("UIPrefab/UIRoot") and kind; the loader of the kind
/// picks the extension. A loaded asset is kept (the same object comes back for the same path
/// and kind) until <see cref="UnloadUnusedAssets"/> finds nothing referring to it, or
/// <see cref="Unload"/> drops it. Paths that would leave the folder are refused.
/// </summary>
public static class ResourceFolder
{
    private static readonly Dictionary<(string Path, Type Kind), object> Cache = new();
    private static readonly HashSet<(string Path, Type Kind)> Loading = new();
    private static readonly FolderResolver Resolver = new();

    static ResourceFolder() => Engine.Stopped += Clear;

    /// <summary>The folder's full path.</summary>
    public static string RootPath => Path.Combine(AppInfo.DataPath, "Resources");

    /// <summary>Resolves references in data files to assets of this folder.</summary>
    public static IAssetResolver Assets => Resolver;

    /// <summary>Assets held now (for diagnostics and tests).</summary>
    public static int LoadedCount => Cache.Count;

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>
    /// The asset of <paramref name="kind"/> at <paramref name="path"/>, or null when there is none.
    /// A component kind loads the template and returns its component of that kind.
    /// </summary>
    /// <exception cref="ResourcePathException">The path is malformed or leaves the folder.</exception>
    /// <exception cref="DataFileException">The file is there but broken.</exception>
    public static object? Load(string path, Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ResourcePaths.Validate(path);
        var loadKind = AssetLoaders.LoadKind(kind);
        foreach (var loader in AssetLoaders.For(loadKind))
        {
            if (Cache.TryGetValue((path, loader.AssetType), out var cached)) return AssetLoaders.Narrow(cached, kind);
            var found = Find(path, loader);
            if (found is null) continue;
            var asset = Parse(path, loader, found.Value.Relative, DataJson.ReadFile(found.Value.File, found.Value.Relative));
            return AssetLoaders.Narrow(asset, kind);
        }
        return null;
    }

    public static ResourceLoadOperation LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>
    /// Starts loading; the file is read off the main thread and the asset is made on the main
    /// thread in a later frame. The operation never finishes in the call that starts it.
    /// </summary>
    /// <exception cref="ResourcePathException">The path is malformed or leaves the folder.</exception>
    public static ResourceLoadOperation LoadAsync(string path, Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ResourcePaths.Validate(path);
        var candidates = new List<(IAssetLoader, string, string)>(1);
        foreach (var loader in AssetLoaders.For(AssetLoaders.LoadKind(kind)))
        {
            if (Cache.ContainsKey((path, loader.AssetType))) break;
            if (Find(path, loader) is { } found)
            {
                candidates.Add((loader, found.File, found.Relative));
                break;
            }
        }
        var op = new ResourceLoadOperation(path, kind, candidates);
        OperationPump.Add(op);
        return op;
    }

    /// <summary>Drops one asset from the folder's cache (the next load reads the file again).</summary>
    public static bool Unload(object asset)
    {
        foreach (var pair in Cache)
        {
            if (!ReferenceEquals(pair.Value, asset)) continue;
            Cache.Remove(pair.Key);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Releases every loaded asset that nothing refers to any more (no live object, no other
    /// asset, no variable). Returns how many were released. This collects garbage: it is slow,
    /// call it between levels, not every frame.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        var weak = DetachAll();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var released = 0;
        foreach (var (key, reference) in weak)
        {
            if (reference.Target is { } asset) Cache[key] = asset;
            else released++;
        }
        return released;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<((string, Type), WeakReference)> DetachAll()
    {
        var weak = new List<((string, Type), WeakReference)>(Cache.Count);
        foreach (var pair in Cache) weak.Add((pair.Key, new WeakReference(pair.Value)));
        Cache.Clear();
        return weak;
    }

    internal static bool TryGetCached(string path, Type kind, out object? asset)
    {
        foreach (var loader in AssetLoaders.For(AssetLoaders.LoadKind(kind)))
        {
            if (Cache.TryGetValue((path, loader.AssetType), out var cached))
            {
                asset = AssetLoaders.Narrow(cached, kind);
                return true;
            }
        }
        asset = null;
        return false;
    }

    /// <summary>Makes the asset from the file's bytes (main thread), caches it and remembers its path.</summary>
    internal static object Parse(string path, IAssetLoader loader, string relative, byte[] bytes)
    {
        var key = (path, loader.AssetType);
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var fileName = "Resources/" + relative;
        if (!Loading.Add(key))
            throw new DataFileException(fileName, 0, $"the asset \"{path}\" refers to itself through its references (a cycle)");
        try
        {
            var asset = loader.Load(new AssetSource(path, fileName, bytes, Resolver));
            Cache[key] = asset;
            AssetPaths.Set(asset, path);
            return asset;
        }
        finally
        {
            Loading.Remove(key);
        }
    }

    private static (string File, string Relative)? Find(string path, IAssetLoader loader)
    {
        foreach (var ext in loader.Extensions)
        {
            var relative = path + ext;
            var file = ResourcePaths.FindFile(RootPath, relative);
            if (file is not null) return (file, relative);
        }
        return null;
    }

    private static void Clear()
    {
        Cache.Clear();
        Loading.Clear();
    }

    private sealed class FolderResolver : IAssetResolver
    {
        public object? LoadAsset(string path, Type kind) => Load(path, kind);
    }
}
