using Boardburst.Platform.Bundles;
using Boardburst.Platform.Data;
using Boardburst.Platform.Files;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Scenes by name: a loaded asset bundle that carries the scene, or else the file
/// <c>Scenes/&lt;name&gt;.json</c> under <see cref="AppInfo.DataPath"/>. A scene file holds
/// <c>{"roots": [...]}</c> in the data-file format. The file is read completely before any
/// loaded scene is replaced, so a broken file leaves the loaded scenes as they were.
/// </summary>
public static class SceneFolder
{
    public static string RootPath => Path.Combine(AppInfo.DataPath, "Scenes");

    /// <summary>Loads the scene now and returns it (the active scene after a <see cref="SceneLoadMode.Single"/> load).</summary>
    /// <exception cref="FileNotFoundException">No bundle or file has the scene.</exception>
    /// <exception cref="DataFileException">The scene file is broken.</exception>
    public static Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var source = Locate(name) ?? throw NotFound(name);
        try
        {
            var roots = SceneFile.ReadSceneRoots(source.Read(), source.FileName, source.Assets);
            return Activate(name, mode, roots);
        }
        catch (DataFileException e) when (source.FromFolder)
        {
            DataFileFailures.Note(e);
            throw;
        }
    }

    /// <summary>Starts loading: the file is read off the main thread, the objects are made on the main thread in later frames.</summary>
    /// <exception cref="ResourcePathException">The name is malformed.</exception>
    public static SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var source = Locate(name);
        var op = new SceneLoadOperation(name, mode, source);
        OperationPump.Add(op);
        return op;
    }

    /// <summary>True when a loaded bundle or the scenes folder has the scene.</summary>
    public static bool Exists(string name) => Locate(name) is not null;

    internal static FileNotFoundException NotFound(string name) =>
        new($"There is no scene \"{name}\": expected Scenes/{name}.json or a loaded asset bundle that carries it.");

    internal static Scene Activate(string name, SceneLoadMode mode, IReadOnlyList<SceneObject> roots)
    {
        var scene = Scenes.Create(name, mode);
        Instantiator.InstantiateRoots(roots, scene);
        Scenes.NotifyLoaded(scene, mode);
        return scene;
    }

    internal static SceneSource? Locate(string name)
    {
        ResourcePaths.Validate(name);
        var fromBundle = AssetBundle.FindScene(name);
        if (fromBundle is not null) return fromBundle;
        var relative = name + ".json";
        var file = ResourcePaths.FindFile(RootPath, relative);
        return file is null ? null : new SceneSource("Scenes/" + relative, () => DataJson.ReadFile(file, "Scenes/" + relative), ResourceFolder.Assets, FromFolder: true);
    }
}
