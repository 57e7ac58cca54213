using System.Numerics;

namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// A node of the scene: a name, a transform, components, an active flag, a layer, a tag and the
/// scene it belongs to.
/// </summary>
/// <remarks>
/// An object created with <c>new SceneObject(name)</c> is live: it belongs to the active scene
/// and its behaviours run. A template (<see cref="CreateTemplate"/>, or one loaded from data)
/// belongs to no scene; its behaviours never run until it is instantiated.
/// </remarks>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates a live object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Scenes.Active)
    {
    }

    private SceneObject(string name, Scene? scene)
    {
        _name = name ?? string.Empty;
        Scene = scene;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        scene?.AddRoot(this);
        _activeInHierarchy = scene is not null && _activeSelf;
    }

    /// <summary>Creates a template: an object in no scene, whose behaviours do not run.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; null for a template.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The scene whose list of roots holds this object, or null (a child, a template, a destroyed root).</summary>
    internal Scene? RootOf { get; set; }

    /// <summary>
    /// True for an object in a loaded scene, the kind that runs (false for a template). Not to be
    /// confused with <see cref="EngineObject.Exists"/> (not yet destroyed) or
    /// <see cref="EngineObject.IsAlive"/> (a null-safe <c>Exists</c>): a destroyed object's scene
    /// may still be loaded, and a template exists without being in any scene.
    /// </summary>
    public bool IsInLoadedScene => Scene is not null && Scene.IsLoaded;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of '{_name}' must be in 0..31.");
            if (_layer == value) return;
            _layer = value;
            for (var i = 0; i < _components.Count; i++)
                _components[i].OnLayerChanged();
        }
    }

    public string Tag { get; set; } = UntaggedTag;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (and it is live).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as the list itself, for lookups of one sealed kind that must not pay for an interface or a generic type test.</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void OnHierarchyChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && IsInLoadedScene && !IsDestroyPending && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Copy: enabling handlers may add components.
            for (var i = 0; i < _components.Count; i++)
                _components[i].RefreshEnabledState();
        }
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component kind that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"'{type.FullName}' could not be constructed.", nameof(type)));
        return AddComponentCore(component);
    }

    private Component AddComponentCore(Component component)
    {
        if (!Exists) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to the destroyed object '{_name}'.");
        if (component is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        component.Attach(this);
        _components.Add(component);
        if (IsInLoadedScene)
        {
            component.OnAttachedLive();
            component.RefreshEnabledState();
        }
        return component;
    }

    /// <summary>Adds a component made by the instantiation copier without running its lifecycle yet.</summary>
    internal void AddComponentForCopy(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsGoneOrPending()) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsGoneOrPending()) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsGoneOrPending()) into.Add(t);
    }

    /// <summary>First component of the kind on this object or a descendant, depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        CollectOwn(into);
        foreach (var child in Transform.ChildList)
            child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>First component of the kind on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeInHierarchy) continue;
            t.SceneObject.CollectOwn(list);
        }
        return list.ToArray();
    }

    // ---- lookups across the loaded scenes ----

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name)
    {
        for (var si = 0; si < Scenes.SearchedSceneCount; si++)
        {
            var scene = Scenes.SearchedScene(si);
            foreach (var root in scene.RootList)
            {
                if (!scene.Holds(root)) continue;
                var found = FindActive(root, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj._activeInHierarchy || obj.IsDestroyPending) return null;
        if (obj._name == name) return obj;
        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every component of the kind in the loaded scenes (the kept objects included), in a stable
    /// order: scenes in load order, then depth-first in sibling order, then component order.
    /// </summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var si = 0; si < Scenes.SearchedSceneCount; si++)
        {
            var scene = Scenes.SearchedScene(si);
            foreach (var root in scene.RootList)
                if (scene.Holds(root)) root.CollectInChildren(list, includeInactive);
        }
        return list.ToArray();
    }

    /// <summary>The first component of the kind in the loaded scenes, in the order of <see cref="FindAll{T}"/>.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (var si = 0; si < Scenes.SearchedSceneCount; si++)
        {
            var scene = Scenes.SearchedScene(si);
            foreach (var root in scene.RootList)
            {
                if (!scene.Holds(root)) continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Every object with this tag in the loaded scenes, active ones only.</summary>
    public static SceneObject[] FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var t in FindAll<Transform>())
            if (t.SceneObject.Tag == tag) list.Add(t.SceneObject);
        return list.ToArray();
    }

    /// <summary>Moves a root object into the scene of objects kept across scene loads.</summary>
    public static void KeepAcrossSceneLoads(SceneObject obj) => Scenes.Keep(obj);

    // ---- instantiation ----

    /// <summary>Deep-copies <paramref name="original"/> (a template or a live object) into the active scene, or under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiator.Instantiate(original, parent, worldPositionStays, null, null);

    /// <summary>Deep-copies <paramref name="original"/> and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiator.Instantiate(original, parent, false, position, rotation);

    /// <summary>Deep-copies the object of <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var map = Instantiator.InstantiateWithMap(original.SceneObject, parent, worldPositionStays, null, null, out _);
        return (T)map.Resolve(original);
    }

    // ---- engine internals ----

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.ChildList)
            child.SceneObject.MoveToScene(scene);
    }

    /// <summary>Puts a freshly copied subtree into a scene and runs the created step, then enabling.</summary>
    internal void GoLive(Scene scene)
    {
        MoveToScene(scene);
        RunCreated();
        RefreshActiveInHierarchyForce();
    }

    private void RunCreated()
    {
        for (var i = 0; i < _components.Count; i++)
            _components[i].OnAttachedLive();
        // By index: a created step may add children here; those are live already and skip the step.
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.RunCreated();
    }

    private void RefreshActiveInHierarchyForce()
    {
        _activeInHierarchy = !_activeSelf;
        RefreshActiveInHierarchy();
    }

    internal void SetActiveSelfForCopy(bool active) => _activeSelf = active;

    internal void SetLayerForCopy(int layer) => _layer = layer;

    internal override void DestroyNow()
    {
        if (!Exists) return;
        // Disable the whole subtree first so every behaviour sees its disabled step before any destroyed step.
        IsDestroyPending = true;
        RefreshActiveInHierarchy();
        DestroySubtree();
        Transform.RemoveFromParentForDestroy();
    }

    private void DestroySubtree()
    {
        foreach (var child in Transform.Children.ToArray())
            child.SceneObject.DestroySubtree();
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            c.OnDestroyedByEngine();
            c.MarkGone();
        }
        Exists = false;
    }

    internal void MarkSubtreeDestroyPending()
    {
        IsDestroyPending = true;
        foreach (var c in _components)
        {
            c.MarkDestroyPending();
            c.OnDestroyRequested();
        }
        foreach (var child in Transform.ChildList)
            child.SceneObject.MarkSubtreeDestroyPending();
    }

    internal void DestroyComponentNow(Component component)
    {
        component.MarkDestroyPending();
        component.RefreshEnabledState();
        component.OnDestroyedByEngine();
        component.MarkGone();
        _components.Remove(component);
    }

    public override string ToString() => _name;
}
