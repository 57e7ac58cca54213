namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// The loaded scenes, the active one (where new objects go) and the scene of objects kept across
/// scene loads.
/// </summary>
public static class Scenes
{
    public const string KeptSceneName = "KeptAcrossLoads";

    private static readonly List<Scene> Loaded = new();
    private static Scene? _active;
    private static Scene? _kept;
    private static int _nextHandle;

    /// <summary>Raised after a scene has been added to the loaded ones.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>The scene new objects go to. There is always one once the engine has started.</summary>
    public static Scene Active
    {
        get
        {
            if (_active is null)
            {
                _active = NewScene("Main");
                Loaded.Add(_active);
            }
            return _active;
        }
    }

    /// <summary>The loaded scenes in load order (the kept scene is not among them).</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public static Scene Kept => _kept ??= NewScene(KeptSceneName);

    public static int LoadedCount => Loaded.Count;

    public static void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || !Loaded.Contains(scene))
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        _active = scene;
    }

    public static Scene? GetByName(string name)
    {
        foreach (var s in Loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Adds an empty scene. <see cref="SceneLoadMode.Single"/> first unloads every loaded scene
    /// (their objects are destroyed at once) and makes the new one active.
    /// </summary>
    public static Scene Create(string name, SceneLoadMode mode = SceneLoadMode.Additive)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in Loaded.ToArray())
                UnloadNow(s);
            _active = null;
        }
        var scene = NewScene(name);
        Loaded.Add(scene);
        if (mode == SceneLoadMode.Single || _active is null) _active = scene;
        return scene;
    }

    /// <summary>Announces a scene whose objects have been filled in.</summary>
    public static void NotifyLoaded(Scene scene, SceneLoadMode mode) => SceneLoaded?.Invoke(scene, mode);

    /// <summary>Destroys every object of the scene at once and removes it from the loaded ones.</summary>
    public static void Unload(Scene scene)
    {
        if (!Loaded.Contains(scene)) return;
        UnloadNow(scene);
        if (ReferenceEquals(_active, scene))
            _active = Loaded.Count > 0 ? Loaded[0] : null;
    }

    private static void UnloadNow(Scene scene)
    {
        scene.DestroyRoots();
        scene.IsLoaded = false;
        Loaded.Remove(scene);
    }

    /// <summary>
    /// Moves a live root object, with its whole tree, to another loaded scene (it becomes that
    /// scene's last root). Its components keep running; it is destroyed when its new scene unloads.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has a parent, is not live, or the scene is not loaded.</exception>
    public static void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !Loaded.Contains(scene))
            throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded; '{obj.Name}' cannot move to it.");
        MoveRoot(obj, scene, "moved to another scene");
    }

    internal static void Keep(SceneObject obj) => MoveRoot(obj, Kept, "kept across scene loads");

    private static void MoveRoot(SceneObject obj, Scene scene, string what)
    {
        if (obj.Transform.Parent is not null)
            throw new InvalidOperationException($"Only root objects can be {what}; '{obj.Name}' has a parent.");
        if (!obj.IsInLoadedScene || obj.IsDestroyPending)
            throw new InvalidOperationException($"'{obj.Name}' is not a live object.");
        if (ReferenceEquals(obj.Scene, scene)) return;
        obj.Scene!.RemoveRoot(obj);
        obj.MoveToScene(scene);
        scene.AddRoot(obj);
    }

    /// <summary>
    /// How many scenes a search walks: the loaded scenes, then the kept scene. Index them with
    /// <see cref="SearchedScene"/>; a plain loop, so that lookups allocate nothing.
    /// </summary>
    internal static int SearchedSceneCount => Loaded.Count + (_kept is null ? 0 : 1);

    internal static Scene SearchedScene(int index) => index < Loaded.Count ? Loaded[index] : _kept!;

    private static Scene NewScene(string name) => new(name, ++_nextHandle);

    /// <summary>Destroys everything, kept objects included; the next access makes a fresh main scene.</summary>
    internal static void Reset()
    {
        foreach (var s in Loaded.ToArray())
            UnloadNow(s);
        if (_kept is not null)
        {
            _kept.DestroyRoots();
            _kept = null;
        }
        _active = null;
        SceneLoaded = null;
    }
}
