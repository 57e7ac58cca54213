using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// Field-by-field copy of components for instantiation. The saved state of a component is its
/// public instance fields plus the non-public ones marked <see cref="SceneFieldAttribute"/>,
/// declared anywhere below <see cref="Component"/>. Other fields keep what the copy's
/// constructor gave them, so caches and run-time state are never shared between copies.
/// </summary>
internal static class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static FieldInfo[] SavedFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            if (k.Assembly == typeof(Component).Assembly && (k == typeof(BehaviourComponent)))
                continue;
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    public static void CopyFields(Component source, Component target, InstantiationMap map)
    {
        source.SyncSavedFields();
        foreach (var f in SavedFields(source.GetType()))
            f.SetValue(target, MapValue(f.GetValue(source), map));
    }

    public static object? MapValue(object? value, InstantiationMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.Resolve(engineObject);
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(MapValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(MapValue(item, map));
                return copy;
            }
            default:
                // Value types copy by value; other objects (delegates, assets such as meshes) are shared.
                return value;
        }
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
