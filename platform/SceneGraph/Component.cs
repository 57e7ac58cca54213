namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// A piece of a scene object: data and behaviour attached to it. Every component belongs to
/// exactly one scene object for its whole life.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? NotAttached();

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the scene object.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInParent<T>(includeInactive);

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    // Kept out of the getter so that the getter stays small enough to be inlined at its many callers.
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>True once attached; a component is unusable before.</summary>
    internal bool IsAttached => _sceneObject is not null;

    /// <summary>
    /// Copies this component's saved state from <paramref name="source"/> (a component of the same
    /// kind) while a tree is instantiated. The default copies public fields and fields marked
    /// <see cref="SceneFieldAttribute"/>, remapping references into the copied tree.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, InstantiationMap map) => ComponentCopier.CopyFields(source, this, map);

    /// <summary>Brings the saved fields up to date with state kept apart from them, before they are copied or written.</summary>
    internal virtual void SyncSavedFields() { }

    /// <summary>Called the moment destruction is asked for, before the end of the frame.</summary>
    internal virtual void OnDestroyRequested() { }

    /// <summary>Called when the owning object goes live (in a loaded scene) for the first time.</summary>
    internal virtual void OnAttachedLive() { }

    /// <summary>Called when active-in-hierarchy or enabled state may have changed.</summary>
    internal virtual void RefreshEnabledState() { }

    /// <summary>Called when the owning object moved to another layer.</summary>
    internal virtual void OnLayerChanged() { }

    internal override void DestroyNow()
    {
        if (!Exists) return;
        SceneObject.DestroyComponentNow(this);
    }

    /// <summary>Runs the component's own end-of-life work; called once, just before it is detached.</summary>
    internal virtual void OnDestroyedByEngine() { }

    internal void MarkGone() => Exists = false;
}
