using System.Collections.Concurrent;
using System.Reflection;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>
/// The fields a data file sets on a component or a plain value, under the names a person writes:
/// the field's name without the code's prefixes ("_radius" and "m_Radius" become "radius",
/// "StartColor" becomes "startColor"). The field's own name stays accepted as an alias, so older
/// files keep loading. When two fields of one type would get the same name, both keep their own.
/// </summary>
internal sealed class DataFields
{
    private static readonly ConcurrentDictionary<Type, DataFields> Components = new();
    private static readonly ConcurrentDictionary<Type, DataFields> Plain = new();

    private readonly Dictionary<string, FieldInfo> _byName;

    private DataFields(FieldInfo[] fields)
    {
        var names = fields.Select(f => NameOf(f.Name)).ToArray();
        var entries = new (string, FieldInfo)[fields.Length];
        _byName = new Dictionary<string, FieldInfo>(fields.Length * 2, StringComparer.Ordinal);
        for (var i = 0; i < fields.Length; i++)
        {
            var clash = Array.IndexOf(names, names[i]) != i || Array.LastIndexOf(names, names[i]) != i;
            entries[i] = (clash ? fields[i].Name : names[i], fields[i]);
        }
        // Names first, then aliases, so a field's alias never shadows another field's name.
        foreach (var (name, field) in entries) _byName[name] = field;
        foreach (var (_, field) in entries) _byName.TryAdd(field.Name, field);
        Fields = entries;
    }

    /// <summary>The saved fields of a component kind (see <see cref="ComponentCopier.SavedFields"/>).</summary>
    public static DataFields ForComponent(Type kind) =>
        Components.GetOrAdd(kind, static t => new DataFields(ComponentCopier.SavedFields(t)));

    /// <summary>The public fields of a plain value written inline.</summary>
    public static DataFields ForPlain(Type type) =>
        Plain.GetOrAdd(type, static t => new DataFields(DataTypes.PlainFields(t)));

    /// <summary>Every field with the name files use for it, in declaration order.</summary>
    public IReadOnlyList<(string Name, FieldInfo Field)> Fields { get; }

    public IEnumerable<string> Names => Fields.Select(f => f.Name);

    /// <summary>The field written as <paramref name="key"/> (its name or its alias), or null.</summary>
    public FieldInfo? Find(string key) => _byName.GetValueOrDefault(key);

    /// <summary>"_radius" → "radius", "m_Speed" → "speed", "StartColor" → "startColor".</summary>
    public static string NameOf(string fieldName)
    {
        var name = fieldName;
        if (name.StartsWith("m_", StringComparison.Ordinal) && name.Length > 2) name = name[2..];
        name = name.TrimStart('_');
        if (name.Length == 0) return fieldName;
        if (char.IsUpper(name[0]))
        {
            // A leading run of capitals is an acronym: "UVScale" → "uvScale", "ID" → "id".
            var run = 0;
            while (run < name.Length && char.IsUpper(name[run])) run++;
            var lower = run == name.Length || run == 1 ? run : run - 1;
            name = name[..lower].ToLowerInvariant() + name[lower..];
        }
        return name;
    }
}
