using Boardburst.Platform.Data;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Routines;

namespace Boardburst.Platform.Resources;

/// <summary>
/// The built-in resource folder, <c>Resources/</c> under <see cref="AppInfo.DataPath"/>. Assets
/// are addressed by path without extension ("UIPrefab/UIRoot") and kind; the loader of the kind
/// picks the extension. A loaded asset is kept (the same object comes back for the same path
/// and kind) until <see cref="UnloadUnusedAssets"/> finds no live object using it, or
/// <see cref="Unload"/> drops it. Paths that would leave the folder are refused.
/// </summary>
public static class ResourceFolder
{
    private static readonly Dictionary<(string Path, Type Kind), object> Cache = new();
    // Assets no live object used at the last unload: held weakly, so that whoever still has one
    // gets the same object back from a load, and the collector takes the rest when it runs anyway.
    private static readonly Dictionary<(string Path, Type Kind), WeakReference<object>> Released = new();
    private static readonly HashSet<object> CachedAssets = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(string Path, Type Kind)> Dropped = new();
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
            if (TryHeld((path, loader.AssetType), out var cached)) return AssetLoaders.Narrow(cached, kind);
            var found = Find(path, loader);
            if (found is null) continue;
            object asset;
            try
            {
                asset = Parse(path, loader, found.Value.Relative, DataJson.ReadFile(found.Value.File, found.Value.Relative));
            }
            catch (DataFileException e)
            {
                DataFileFailures.Note(e);
                throw;
            }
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
        foreach (var pair in Released)
        {
            if (!pair.Value.TryGetTarget(out var held) || !ReferenceEquals(held, asset)) continue;
            Released.Remove(pair.Key);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Lets go of every loaded asset that no live object uses: none of the components of the
    /// objects in the loaded scenes (or kept across loads) refers to it through a field (directly,
    /// or in an array or list), and no asset in use does. Returns how many were let go. It walks
    /// the live objects and forces no garbage collection, so it is cheap enough to call during
    /// play. An asset let go that something else still holds (a variable, a plain object) stays
    /// that same object: the next load finds it again; the rest goes with the next collection.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        CachedAssets.Clear();
        foreach (var asset in Cache.Values) CachedAssets.Add(asset);
        AssetReferences.Mark(CachedAssets);
        Dropped.Clear();
        foreach (var pair in Cache)
            if (!AssetReferences.IsInUse(pair.Value)) Dropped.Add(pair.Key);
        foreach (var key in Dropped)
        {
            Released[key] = new WeakReference<object>(Cache[key]);
            Cache.Remove(key);
        }
        // Entries whose asset the collector has taken meanwhile are gone for good.
        Dropped.Clear();
        foreach (var pair in Released)
            if (!pair.Value.TryGetTarget(out _)) Dropped.Add(pair.Key);
        foreach (var key in Dropped) Released.Remove(key);
        var released = CachedAssets.Count - Cache.Count;
        CachedAssets.Clear();
        AssetReferences.Reset();
        return released;
    }

    /// <summary>The cached asset for a key, taking back one let go earlier that is still alive.</summary>
    private static bool TryHeld((string, Type) key, out object asset)
    {
        if (Cache.TryGetValue(key, out asset!)) return true;
        if (Released.Remove(key, out var weak) && weak.TryGetTarget(out asset!))
        {
            Cache[key] = asset;
            return true;
        }
        asset = null!;
        return false;
    }

    internal static bool TryGetCached(string path, Type kind, out object? asset)
    {
        foreach (var loader in AssetLoaders.For(AssetLoaders.LoadKind(kind)))
        {
            if (TryHeld((path, loader.AssetType), out var cached))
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
        if (TryHeld(key, out var cached)) return cached;
        var fileName = "Resources/" + relative;
        if (!Loading.Add(key))
            throw new DataFileException(fileName, 0, $"the asset \"{path}\" refers to itself through its references (a cycle)");
        try
        {
            var started = EngineLog.DebugEnabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            var asset = loader.Load(new AssetSource(path, fileName, bytes, Resolver));
            Cache[key] = asset;
            AssetPaths.Set(asset, path);
            if (EngineLog.DebugEnabled)
                EngineLog.Debug($"Loaded {fileName} as {loader.AssetType.Name} ({bytes.Length} bytes) in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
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
        Released.Clear();
        Loading.Clear();
    }

    private sealed class FolderResolver : IAssetResolver
    {
        public object? LoadAsset(string path, Type kind) => Load(path, kind);
    }
}
