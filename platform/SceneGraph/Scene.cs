namespace Boardburst.Platform.SceneGraph;

/// <summary>A loaded scene: a name and an ordered list of root scene objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private bool _unloading;

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Unique per load: loading the same scene twice gives two handles.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Index in the list of scenes the game was built with, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; internal set; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The roots as the list itself, so that searches enumerate without allocating.</summary>
    internal List<SceneObject> RootList => _roots;

    public int RootCount => _roots.Count;

    // Each object notes the scene whose roots hold it, so that adding a root does not search the
    // list: a search per root made loading a scene of n roots take time in n squared.
    internal void AddRoot(SceneObject obj)
    {
        if (ReferenceEquals(obj.RootOf, this)) return;
        obj.RootOf?.RemoveRoot(obj);
        // A root that left while the scene unloads may still hold its old slot.
        if (_unloading) _roots.Remove(obj);
        _roots.Add(obj);
        obj.RootOf = this;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!ReferenceEquals(obj.RootOf, this)) return;
        obj.RootOf = null;
        if (_unloading) return;
        // Roots usually leave from the end (the newest) or, when a scene unloads, from the front.
        var at = _roots.Count > 0 && ReferenceEquals(_roots[^1], obj) ? _roots.Count - 1 : _roots.IndexOf(obj);
        if (at >= 0) _roots.RemoveAt(at);
    }

    /// <summary>
    /// Destroys every root, first to last, as an unload does. The destroyed roots keep their
    /// slots until the end (searches pass over them: they are no longer <see cref="SceneObject.RootOf"/>
    /// this scene): taking each from the front would shift the whole list every time.
    /// </summary>
    internal void DestroyRoots()
    {
        var roots = _roots.ToArray();
        _unloading = true;
        try
        {
            // A root that an earlier one's destroyed step moved to another scene lives on there.
            foreach (var root in roots)
                if (Holds(root)) root.DestroyNow();
        }
        finally
        {
            _unloading = false;
            _roots.RemoveAll(r => !ReferenceEquals(r.RootOf, this));
        }
    }

    /// <summary>True when <paramref name="root"/>, found in <see cref="RootList"/>, still belongs there (not destroyed or moved during an unload).</summary>
    internal bool Holds(SceneObject root) => ReferenceEquals(root.RootOf, this);

    internal int IndexOfRoot(SceneObject obj) => ReferenceEquals(obj.RootOf, this) ? _roots.IndexOf(obj) : -1;

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!ReferenceEquals(obj.RootOf, this)) return;
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
