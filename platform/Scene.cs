namespace Boardburst.Platform;

/// <summary>A loaded scene: a name and an ordered list of root scene objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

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

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
