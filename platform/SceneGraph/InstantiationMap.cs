namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// While a tree is copied: the copy of every scene object and component of the original tree.
/// References that point into the original tree resolve to their copies; anything else resolves
/// to itself.
/// </summary>
public sealed class InstantiationMap
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it is inside the copied tree, otherwise <paramref name="original"/> itself.</summary>
    public EngineObject Resolve(EngineObject original) =>
        _copies.TryGetValue(original, out var copy) ? copy : original;

    public bool Contains(EngineObject original) => _copies.ContainsKey(original);

    /// <summary>Maps any field value: engine objects are remapped, arrays and lists are copied element by element, other values are kept.</summary>
    public object? MapValue(object? value) => ComponentCopier.MapValue(value, this);
}
