using System.Collections;
using System.Reflection;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Finds which of a set of assets are in use, without the garbage collector: an asset is in use
/// when a component of a live object (in a loaded scene or kept across loads) refers to it
/// through a field, directly or through an array or a list, or when an asset in use does (a
/// template's components, a material's texture). References held only by variables and plain
/// objects are not seen; that is what lets the walk be quick and allocation-free.
/// </summary>
internal static class AssetReferences
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly HashSet<object> InUse = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<object> ToWalk = new();

    /// <summary>Marks the members of <paramref name="assets"/> that are in use; read the result with <see cref="IsInUse"/>.</summary>
    public static void Mark(HashSet<object> assets)
    {
        InUse.Clear();
        ToWalk.Clear();
        if (assets.Count == 0) return;
        for (var s = 0; s < Scenes.SearchedSceneCount; s++)
        {
            var roots = Scenes.SearchedScene(s).RootList;
            for (var r = 0; r < roots.Count; r++) WalkTree(roots[r], assets);
        }
        // Assets in use keep what they refer to in use too.
        while (ToWalk.Count > 0)
        {
            var asset = ToWalk.Pop();
            if (asset is SceneObject template) WalkTree(template, assets);
            else WalkFields(asset, assets);
        }
    }

    public static bool IsInUse(object asset) => InUse.Contains(asset);

    /// <summary>Forgets the last walk (so that it keeps nothing alive).</summary>
    public static void Reset()
    {
        InUse.Clear();
        ToWalk.Clear();
    }

    private static void WalkTree(SceneObject obj, HashSet<object> assets)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A transform holds only the hierarchy, walked below.
            if (components[i] is not Transform) WalkFields(components[i], assets);
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) WalkTree(children[i].SceneObject, assets);
    }

    private static void WalkFields(object holder, HashSet<object> assets)
    {
        var fields = FieldsOf(holder.GetType());
        for (var i = 0; i < fields.Length; i++)
        {
            var value = fields[i].GetValue(holder);
            if (value is null) continue;
            if (value is IList list && value is not string)
            {
                for (var j = 0; j < list.Count; j++)
                    if (list[j] is { } element) Note(element, assets);
            }
            else
            {
                Note(value, assets);
            }
        }
    }

    private static void Note(object value, HashSet<object> assets)
    {
        if (assets.Contains(value) && InUse.Add(value)) ToWalk.Push(value);
    }

    /// <summary>The instance fields, public or not and up the base classes, that can hold an object reference.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldsByType.TryGetValue(type, out var fields)) return fields;
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft.IsPointer || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft) || typeof(Type).IsAssignableFrom(ft)) continue;
                // A value-type array or list (numbers, vectors) cannot hold an asset.
                if (ft.IsArray && ft.GetElementType()!.IsValueType) continue;
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && ft.GetGenericArguments()[0].IsValueType) continue;
                found.Add(f);
            }
        }
        fields = found.ToArray();
        FieldsByType[type] = fields;
        return fields;
    }
}
