using Boardburst.Platform.Bundles;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Resources;

/// <summary>
/// The asset kinds that can be loaded from files, one loader per kind. A request for a kind is
/// served by every loader whose asset type fits it, in registration order (templates first,
/// so a .json file asked for as "any asset" comes back as a template).
/// </summary>
public static class AssetLoaders
{
    private static readonly object Gate = new();
    private static readonly List<IAssetLoader> Loaders = new()
    {
        new TemplateLoader(),
        new TextAssetLoader(),
        new BundleManifestLoader(),
        new MaterialLoader(),
        new TextureLoader(),
        new MeshLoader(),
        new AnimatorControllerLoader(),
        new FontLoader(),
        new Audio.AudioClipLoader(),
        new Animation.CharacterPoseTableLoader(),
    };

    /// <summary>Adds a loader; one for a kind that already has a loader replaces it.</summary>
    public static void Register(IAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loader.Extensions.Count == 0 || loader.Extensions.Any(e => e.Length < 2 || e[0] != '.' || e.AsSpan().ContainsAny('/', '\\')))
            throw new ArgumentException("A loader needs extensions such as \".json\".", nameof(loader));
        lock (Gate)
        {
            var i = Loaders.FindIndex(l => l.AssetType == loader.AssetType);
            if (i >= 0) Loaders[i] = loader;
            else Loaders.Add(loader);
        }
    }

    /// <summary>The loaders that make assets of <paramref name="kind"/> (or a subtype of it).</summary>
    public static IReadOnlyList<IAssetLoader> For(Type kind)
    {
        lock (Gate)
            return Loaders.Where(l => kind.IsAssignableFrom(l.AssetType)).ToArray();
    }

    /// <summary>True for kinds a data file refers to by resource path rather than writing inline.</summary>
    public static bool IsAssetKind(Type kind)
    {
        if (kind == typeof(object)) return false;
        lock (Gate)
            return Loaders.Any(l => kind.IsAssignableFrom(l.AssetType));
    }

    /// <summary>The loader kind to ask for when <paramref name="kind"/> is a component: its templates.</summary>
    internal static Type LoadKind(Type kind) =>
        typeof(Component).IsAssignableFrom(kind) ? typeof(SceneObject) : kind;

    /// <summary>The asset the caller asked for: the loaded one, or the component of that kind on a template.</summary>
    internal static object? Narrow(object? asset, Type kind)
    {
        if (asset is null) return null;
        if (kind.IsInstanceOfType(asset)) return asset;
        if (asset is SceneObject template && typeof(Component).IsAssignableFrom(kind)) return template.GetComponent(kind);
        return null;
    }
}
