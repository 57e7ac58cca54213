/*
 * Turns a reference node into the object, component or asset that a field will hold.
 * ResolveReference first finds a target, either by walking a path through this file's roots or by
 * loading an asset, and then picks the target itself or one of its components to suit the field's
 * type. FindPath walks one path part at a time through Named, which indexes a level by name on
 * first use. Paths into this file need _roots to be set and the whole tree built, which is why
 * component fields are applied last.
 */
using System.Globalization;
using System.Reflection;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

// References: to objects and components of the file by path, and to assets by resource path.
internal sealed partial class SceneReader
{
    /// <summary>
    /// The type t decides what is acceptable: engine objects may come from this file or from a
    /// template asset, while other types can only come from an asset. A reference that cannot be
    /// resolved throws; null is not returned.
    /// </summary>
    private object ResolveReference(DataNode n, Type t, string what)
    {
        if (n.Kind != DataNodeKind.Object) throw WrongKind(n, t, what);
        foreach (var m in n.Members!)
            if (Array.IndexOf(ReferenceKeys, m.Key) < 0)
                throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in the reference of {what}; expected \"ref\", \"asset\", \"component\" or \"index\"");
        var refNode = n.Get("ref");
        var assetNode = n.Get("asset");
        var componentNode = n.Get("component");
        var indexNode = n.Get("index");
        if (refNode is null && assetNode is null)
            throw Error(n, $"expected \"ref\" (a path inside this file) or \"asset\" (a resource path) in the reference of {what}");

        SceneObject target;
        string describedAt;
        if (assetNode is not null)
        {
            var path = String(assetNode, $"the asset path of {what}");
            if (_assets is null) throw Error(assetNode, $"dangling reference in {what}: asset references cannot be resolved here ({DataTypes.Quote(path)})");
            // A field for a scene object or component cannot be loaded as such, so the template is
            // loaded and the wanted part is taken from it below.
            var wantsTemplate = typeof(EngineObject).IsAssignableFrom(t);
            object? asset;
            try
            {
                asset = _assets.LoadAsset(path, wantsTemplate ? typeof(SceneObject) : t);
            }
            catch (Exception e) when (e is not DataFileException)
            {
                // Gives a loader's failure the file and line of the reference. A DataFileException
                // is let through untouched, because it already names the place of its own problem.
                throw new DataFileException(_file, assetNode.Line, $"the asset {DataTypes.Quote(path)} of {what} could not be loaded: {e.Message}", e);
            }
            if (asset is null)
                throw Error(assetNode, $"dangling reference in {what}: there is no asset {DataTypes.Quote(path)} of kind {(wantsTemplate ? nameof(SceneObject) : t.Name)}");
            // A plain asset is the final value, with no tree inside it to search.
            if (!wantsTemplate)
            {
                if (refNode is not null || componentNode is not null) throw Error(n, $"{what}: \"ref\" and \"component\" only apply to templates");
                return asset;
            }
            target = (SceneObject)asset;
            describedAt = $"the asset {DataTypes.Quote(path)}";
            // With both "asset" and "ref", the path is followed inside the loaded template,
            // starting below its root, and not in this file.
            if (refNode is not null)
            {
                var inner = String(refNode, $"the path of {what}");
                target = FindPath(new[] { target }, inner, isScene: false)
                    ?? throw Error(refNode, $"dangling reference in {what}: the asset {DataTypes.Quote(path)} has no object at {DataTypes.Quote(inner)}");
                describedAt = $"{DataTypes.Quote(inner)} in the asset {DataTypes.Quote(path)}";
            }
        }
        else
        {
            var path = String(refNode!, $"the path of {what}");
            if (!typeof(EngineObject).IsAssignableFrom(t))
                throw Error(refNode!, $"{what} holds an asset ({t.Name}); refer to it by its resource path, {{\"asset\": \"Folder/Name\"}}");
            // _roots is still empty when a value is read through ReadValue alone, and FindPath
            // would index roots[0] for a template.
            if (_roots.Count == 0)
                throw Error(refNode!, $"dangling reference in {what}: this file has no scene objects to refer to; use {{\"asset\": \"Folder/Name\"}}");
            target = FindPath(_roots, path, _isScene)
                ?? throw Error(refNode!, $"dangling reference in {what}: no object at {DataTypes.Quote(path)} in this file (paths start at the file's root{(_isScene ? " object's name" : "; \".\" is the root itself")})");
            describedAt = $"{DataTypes.Quote(path)}";
        }

        object result;
        if (componentNode is not null)
        {
            var kind = String(componentNode, $"the component of {what}");
            Type kindType;
            // Transform is handled by hand because ReadComponent refuses it as a listed kind, yet
            // a reference may point to it.
            if (kind == nameof(Transform)) kindType = typeof(Transform);
            else if (!ComponentKinds.TryResolve(kind, out kindType, out var problem)) throw Error(componentNode, problem);
            var index = indexNode is null ? 0 : (int)Integer(indexNode, $"the component index of {what}", 0, int.MaxValue);
            // Derived types match too, so the index counts the matching components in the object's
            // order, not all its components. With two matches, index 1 is the second and index 2
            // is refused.
            var matches = target.Components.Where(kindType.IsInstanceOfType).ToArray();
            if (index >= matches.Length)
                throw Error(componentNode, $"dangling reference in {what}: {describedAt} has {(matches.Length == 0 ? "no" : $"only {matches.Length}")} \"{kind}\" component{(matches.Length == 1 ? "" : "s")}{(index > 0 ? $" (index {index} asked)" : "")}");
            result = matches[index];
        }
        else if (indexNode is not null)
        {
            // An index without "component" is refused, since it would have nothing to count.
            throw Error(indexNode, $"{what}: \"index\" needs a \"component\"");
        }
        else if (t.IsAssignableFrom(typeof(SceneObject)))
        {
            result = target;
        }
        else if (typeof(Component).IsAssignableFrom(t))
        {
            // Without "component", the field's own type says which component is meant.
            result = target.GetComponent(t) ?? throw Error(n, $"dangling reference in {what}: {describedAt} has no {t.Name} component");
        }
        else
        {
            throw WrongKind(n, t, what);
        }
        // Catches an explicit "component" that does not fit the field, such as a component named
        // for a field that holds a scene object. Without it the mismatch would surface only when
        // the field is set.
        if (!t.IsInstanceOfType(result))
            throw Error(n, $"{what} holds {t.Name}, but the reference is to {(result is Component ? "a " + result.GetType().Name + " component" : "a scene object")}");
        return result;
    }

    /// <summary>Resolves "A/B[1]/C": each part names a child (the n-th of that name with [n]).</summary>
    internal SceneObject? FindPath(IReadOnlyList<SceneObject> roots, string path, bool isScene)
    {
        // In a template, "." or an empty path is the root itself. The root's name is not part of
        // any other path: for a root "A" with a child "B", the path is "B", not "A/B".
        if (!isScene && (path == "." || path.Length == 0)) return roots.Count > 0 ? roots[0] : null;
        var parts = path.Split('/');
        // A scene's paths start among its roots; a template's among its root's children.
        object level = isScene ? roots : roots[0].Transform;
        SceneObject? current = null;
        foreach (var part in parts)
        {
            var (name, index) = SplitIndex(part);
            if (name is null) return null;
            current = Named(level, name, index);
            if (current is null) return null;
            level = current.Transform;
        }
        return current;
    }

    // Objects by name at each level, made when a reference first looks there: a file with many
    // references among many objects would otherwise scan a level once per reference.
    private readonly Dictionary<object, Dictionary<string, List<SceneObject>>> _byName = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The key is the roots list for a scene's top level and the parent's Transform below that,
    /// compared by identity. An index is not refreshed, so objects must not be added, renamed or
    /// moved after the first lookup at their level.
    /// </summary>
    private SceneObject? Named(object level, string name, int index)
    {
        if (!_byName.TryGetValue(level, out var names))
        {
            names = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            IEnumerable<SceneObject> objects = level is Transform t ? t.Children.Select(c => c.SceneObject) : (IReadOnlyList<SceneObject>)level;
            foreach (var o in objects)
            {
                if (!names.TryGetValue(o.Name, out var list)) names[o.Name] = list = new List<SceneObject>(1);
                list.Add(o);
            }
            _byName[level] = names;
        }
        // An unknown name and an index past the last namesake both give null, which the callers
        // report as a dangling reference.
        return names.TryGetValue(name, out var found) && index < found.Count ? found[index] : null;
    }

    /// <summary>
    /// "B[1]" gives ("B", 1) and "B" gives ("B", 0), so a bare name means the first child of that
    /// name.
    /// </summary>
    private static (string? Name, int Index) SplitIndex(string part)
    {
        if (part.EndsWith(']'))
        {
            var open = part.LastIndexOf('[');
            // Only digits are accepted, so the index cannot be negative. Text that does not fit,
            // such as "B[]", "B[-1]" or "[1]" with no name before it, is taken whole as a name.
            if (open > 0 && int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var i))
                return (part[..open], i);
        }
        return (part, 0);
    }
}
