using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Bundles;

/// <summary>
/// A loaded asset bundle: assets by kind and resource path, and scenes by name (see
/// <see cref="SceneFolder"/>). References inside its files are looked up in this bundle, then in
/// the other loaded bundles (its dependencies), then in the built-in resource folder. At most
/// one bundle of a name is loaded at a time.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = new();

    private readonly IReadOnlyDictionary<string, byte[]> _entries;
    private readonly Dictionary<(string Path, Type Kind), object> _objects = new();
    private readonly HashSet<(string, Type)> _loading = new();
    private readonly BundleResolver _resolver;

    static AssetBundle() => Engine.Stopped += () => UnloadAll(false);

    private AssetBundle(string name, IReadOnlyDictionary<string, byte[]> entries, BundleHash hash)
    {
        Name = name;
        _entries = entries;
        Hash = hash;
        _resolver = new BundleResolver(this);
    }

    public string Name { get; }

    /// <summary>The content hash of the archive (<see cref="BundleArchive.ContentHash"/>).</summary>
    public BundleHash Hash { get; }

    public bool IsLoaded { get; private set; } = true;

    /// <summary>The bundles loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> LoadedBundles => Loaded;

    /// <summary>The resource paths of the assets (with their extensions dropped), in name order.</summary>
    public IReadOnlyList<string> AssetPaths =>
        _entries.Keys.Where(k => k.StartsWith(BundleArchive.AssetsFolder, StringComparison.Ordinal))
            .Select(k => StripExtension(k[BundleArchive.AssetsFolder.Length..])).Where(ResourcePaths.IsValid).Distinct().Order(StringComparer.Ordinal).ToArray();

    public IReadOnlyList<string> SceneNames =>
        _entries.Keys.Where(k => k.StartsWith(BundleArchive.ScenesFolder, StringComparison.Ordinal) && k.EndsWith(".json", StringComparison.Ordinal))
            .Select(k => k[BundleArchive.ScenesFolder.Length..^5]).Where(ResourcePaths.IsValid).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Reads and loads a bundle archive.</summary>
    /// <exception cref="DataFileException">The archive is truncated, damaged or unsafe.</exception>
    /// <exception cref="InvalidOperationException">A bundle of the same name is loaded.</exception>
    public static AssetBundle LoadFromBytes(byte[] archive, string file)
    {
        var entries = BundleArchive.Read(archive, file);
        return FromEntries(entries, file, Path.GetFileName(file));
    }

    public static AssetBundle LoadFromFile(string path) => LoadFromBytes(File.ReadAllBytes(path), path);

    /// <summary>Makes a bundle from checked entries; its name comes from its bundle.json, else <paramref name="fallbackName"/>.</summary>
    internal static AssetBundle FromEntries(IReadOnlyDictionary<string, byte[]> entries, string file, string fallbackName)
    {
        var name = ReadName(entries, file) ?? fallbackName;
        if (Loaded.Any(b => b.Name == name))
            throw new InvalidOperationException($"A bundle named \"{name}\" is already loaded; unload it first.");
        var bundle = new AssetBundle(name, entries, BundleArchive.ContentHash(entries));
        Loaded.Add(bundle);
        return bundle;
    }

    internal static string? ReadName(IReadOnlyDictionary<string, byte[]> entries, string file)
    {
        if (!entries.TryGetValue(BundleArchive.InfoEntry, out var info)) return null;
        var node = DataJson.Parse(info, file + "!" + BundleArchive.InfoEntry);
        if (node.Kind != DataNodeKind.Object || node.Get("name") is not { Kind: DataNodeKind.String } n || !ResourcePaths.IsValid(n.Text))
            throw new DataFileException(file + "!" + BundleArchive.InfoEntry, node.Line, "expected {\"name\": \"bundle name\"} with a valid bundle name");
        return n.Text;
    }

    public static AssetBundle? Find(string name) => Loaded.FirstOrDefault(b => b.Name == name);

    public bool Contains(string path) => ResourcePaths.IsValid(path) && AssetLoaders.For(typeof(object)).SelectMany(l => l.Extensions).Any(e => _entries.ContainsKey(BundleArchive.AssetsFolder + path + e));

    public T? LoadAsset<T>(string path) where T : class => (T?)LoadAsset(path, typeof(T));

    /// <summary>The asset of <paramref name="kind"/> at <paramref name="path"/> in this bundle, or null when it has none.</summary>
    /// <exception cref="InvalidOperationException">The bundle has been unloaded.</exception>
    /// <exception cref="DataFileException">The asset's file is broken.</exception>
    public object? LoadAsset(string path, Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (!IsLoaded) throw new InvalidOperationException($"The bundle \"{Name}\" has been unloaded.");
        ResourcePaths.Validate(path);
        foreach (var loader in AssetLoaders.For(AssetLoaders.LoadKind(kind)))
        {
            var key = (path, loader.AssetType);
            if (_objects.TryGetValue(key, out var cached)) return AssetLoaders.Narrow(cached, kind);
            foreach (var ext in loader.Extensions)
            {
                var entry = BundleArchive.AssetsFolder + path + ext;
                if (!_entries.TryGetValue(entry, out var bytes)) continue;
                var fileName = $"{Name}!{entry}";
                if (!_loading.Add(key)) throw new DataFileException(fileName, 0, $"the asset \"{path}\" refers to itself through its references (a cycle)");
                try
                {
                    var asset = loader.Load(new AssetSource(path, fileName, bytes, _resolver));
                    _objects[key] = asset;
                    Data.AssetPaths.Set(asset, path);
                    return AssetLoaders.Narrow(asset, kind);
                }
                finally
                {
                    _loading.Remove(key);
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> the templates loaded
    /// from it are destroyed too (live copies made from them stay); without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        Loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var obj in _objects.Values)
                if (obj is SceneObject template && template.Exists && !template.IsInLoadedScene) EngineObject.Destroy(template);
        _objects.Clear();
    }

    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in Loaded.ToArray()) b.Unload(unloadAllLoadedObjects);
    }

    /// <summary>The loaded bundle that carries the scene, as a source for the scene loader.</summary>
    internal static SceneSource? FindScene(string name)
    {
        foreach (var b in Loaded)
        {
            var entry = BundleArchive.ScenesFolder + name + ".json";
            if (b._entries.TryGetValue(entry, out var bytes))
                return new SceneSource($"{b.Name}!{entry}", () => bytes, b._resolver);
        }
        return null;
    }

    private static string StripExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    public override string ToString() => $"AssetBundle {Name} ({Hash})";

    private sealed class BundleResolver : IAssetResolver
    {
        private readonly AssetBundle _bundle;

        public BundleResolver(AssetBundle bundle) => _bundle = bundle;

        public object? LoadAsset(string path, Type kind)
        {
            if (_bundle.IsLoaded && _bundle.LoadAsset(path, kind) is { } own) return own;
            foreach (var other in Loaded.ToArray())
                if (!ReferenceEquals(other, _bundle) && other.Contains(path) && other.LoadAsset(path, kind) is { } found) return found;
            return ResourceFolder.Load(path, kind);
        }
    }
}
