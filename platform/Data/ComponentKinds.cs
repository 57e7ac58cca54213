using System.Reflection;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>
/// The component kinds data files can name: every concrete <see cref="Component"/> subclass with
/// a parameterless constructor in the loaded assemblies (found by a scan, repeated when a name is
/// not found, so assemblies loaded later join), plus kinds registered explicitly. A kind is named
/// by its type name, or by its full name when two types share a name.
/// </summary>
public static class ComponentKinds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> Explicit = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>Registers <paramref name="type"/> under its type name, its full name and <paramref name="name"/> if given; an explicit name wins over scanned ones.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsKind(type))
            throw new ArgumentException($"'{type.FullName}' is not a component kind: it must be a concrete component with a parameterless constructor, not the transform.", nameof(type));
        lock (Gate)
        {
            AddScanned(type);
            if (name is not null) Explicit[name] = type;
        }
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Finds the kind called <paramref name="name"/>; on failure <paramref name="problem"/> says why (unknown or ambiguous).</summary>
    public static bool TryResolve(string name, out Type type, out string problem)
    {
        lock (Gate)
        {
            if (TryResolveLocked(name, out type, out problem)) return true;
            if (!ScanNewAssemblies()) return false;
            return TryResolveLocked(name, out type, out problem);
        }
    }

    /// <summary>The name a data file uses for <paramref name="type"/>: its type name; when that is ambiguous, a registered name or else its full name.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            ScanNewAssemblies();
            AddScanned(type);
            if (ByName.TryGetValue(type.Name, out var list) && list.Count == 1 && !Explicit.ContainsKey(type.Name)) return type.Name;
            foreach (var e in Explicit)
                if (e.Value == type) return e.Key;
            return type.FullName ?? type.Name;
        }
    }

    internal static bool IsKind(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t != typeof(Transform) &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static bool TryResolveLocked(string name, out Type type, out string problem)
    {
        problem = "";
        if (Explicit.TryGetValue(name, out type!)) return true;
        if (ByName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            problem = $"the component kind {DataTypes.Quote(name)} is ambiguous; name one of: {string.Join(", ", list.Select(t => t.FullName))}";
            return false;
        }
        problem = $"unknown component kind {DataTypes.Quote(name)}; expected the type name of a component";
        var close = DataTypes.Suggest(name, ByName.Keys.Where(k => !k.Contains('.')).Concat(Explicit.Keys));
        if (close is not null) problem += $" (did you mean \"{close}\"?)";
        return false;
    }

    private static bool ScanNewAssemblies()
    {
        var added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Scanned.Add(assembly)) continue;
            if (!References(assembly, typeof(Component).Assembly)) continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || !IsKind(t)) continue;
                AddScanned(t);
                added = true;
            }
        }
        return added;
    }

    private static bool References(Assembly assembly, Assembly platform)
    {
        if (assembly == platform) return true;
        var platformName = platform.GetName().Name;
        foreach (var r in assembly.GetReferencedAssemblies())
            if (r.Name == platformName) return true;
        return false;
    }

    private static void AddScanned(Type t)
    {
        Add(t.Name, t);
        if (t.FullName is not null && t.FullName != t.Name) Add(t.FullName, t);
    }

    private static void Add(string name, Type t)
    {
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
