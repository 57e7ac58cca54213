/*
 * Classifies .NET types by reflection to decide whether a data file can hold a field of that type,
 * and builds the wording for messages about types and names. IsSupported is the recursive entry:
 * it tries the simple predicates first, then descends through arrays, lists and the public fields
 * of plain objects. Describe follows much the same order to phrase what was expected, so a newly
 * supported type needs a branch in both. Suggest separately picks a near match for a misspelt
 * name. No state is kept between calls.
 */
using System.Numerics;
using System.Reflection;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>Which field types a data file can hold, and how each is classified.</summary>
internal static class DataTypes
{
    /// <summary>
    /// Counts steps into array elements, list elements and fields together: depth 32 is still
    /// examined, 33 is refused.
    /// </summary>
    public const int MaxNesting = 32;

    public static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    public static bool IsReal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    public static bool IsVector(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);

    /// <summary>Scene objects, components and loadable assets: set by reference, never inline.</summary>
    public static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t) || AssetLoaders.IsAssetKind(t);

    /// <summary>
    /// Matches List&lt;&gt; exactly, so other generic collections give null.
    /// </summary>
    public static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>A plain class or struct of our own, written as an object of its public fields.</summary>
    public static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsInterface || t.IsAbstract || t.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsGenericType || t.IsArray) return false;
        var ns = t.Namespace ?? "";
        // The trailing dot keeps a namespace such as "Systematic" from matching. System.Numerics
        // vectors are refused here too, so callers must test for them earlier.
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
        // A struct needs no declared constructor, but a class must have a public parameterless
        // one.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Inherited public fields are included; readonly fields and those marked NotCopied are left
    /// out, so their types never affect IsSupported.
    /// </summary>
    public static FieldInfo[] PlainFields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NotCopiedAttribute))).ToArray();

    /// <summary>
    /// A type that contains itself, say through a List of its own type, keeps descending until the
    /// depth limit and so comes out unsupported. References return true before their fields are
    /// looked at, so they may form cycles.
    /// </summary>
    public static bool IsSupported(Type t, int depth = 0)
    {
        if (depth > MaxNesting) return false;
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) t = u;
        if (t == typeof(string) || t == typeof(bool) || IsInteger(t) || IsReal(t) || t.IsEnum) return true;
        if (IsVector(t) || t == typeof(Quaternion) || t == typeof(Color)) return true;
        if (IsReference(t)) return true;
        // Rank 1 refuses int[,] but accepts int[][], which uses two levels of depth.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!, depth + 1);
        var element = ListElement(t);
        if (element is not null) return IsSupported(element, depth + 1);
        // A plain type with no eligible fields passes, since All is true for an empty array.
        return IsPlainData(t) && PlainFields(t).All(f => IsSupported(f.FieldType, depth + 1));
    }

    /// <summary>The candidate closest to a misspelt <paramref name="name"/> (a case difference or up to two edits), or null.</summary>
    /// <summary>A name from a file, quoted for a message: cut short when it is long, so that one bad line does not become a message of megabytes.</summary>
    public static string Quote(string? name) =>
        name is null ? "\"\"" : name.Length <= 60 ? $"\"{name}\"" : $"\"{name[..60]}...\" ({name.Length} characters)";

    public static string? Suggest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        // Starting at 3 with a strict comparison accepts distances 0 to 2; on a tie the earlier
        // candidate stays.
        var bestDistance = 3;
        foreach (var c in candidates)
        {
            // The case-insensitive test also lets names over 64 characters match, which Distance
            // would turn away.
            var d = string.Equals(c, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(name, c, bestDistance);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Edit distance, cut off at <paramref name="limit"/>.</summary>
    private static int Distance(string a, string b, int limit)
    {
        // The length difference is the least number of edits possible, so the table is skipped
        // when it already reaches the limit. Otherwise the result may exceed the limit; the caller
        // only checks for smaller.
        if (Math.Abs(a.Length - b.Length) >= limit || a.Length > 64 || b.Length > 64) return limit;
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                // The cheapest of an insertion, a deletion and a substitution. Swapped letters
                // cost two: "naem" to "name" gives 2, still close enough to suggest.
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        // The swap leaves the last finished row in previous; with an empty first name it is still
        // the initial row, giving b.Length.
        return previous[b.Length];
    }

    /// <summary>
    /// Does not check support: whatever matches no branch is described as an object. Nesting
    /// recurses, so List&lt;int?&gt; reads "a list of a whole number (Int32) or null".
    /// </summary>
    public static string Describe(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) return Describe(u) + " or null";
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return $"a whole number ({t.Name})";
        if (IsReal(t)) return "a number";
        if (t.IsEnum) return $"one of the names {string.Join(", ", Enum.GetNames(t).Select(n => '"' + n + '"'))}";
        if (t == typeof(Vector2)) return "a vector [x, y]";
        if (t == typeof(Vector3)) return "a vector [x, y, z]";
        if (t == typeof(Vector4)) return "a vector [x, y, z, w]";
        if (t == typeof(Quaternion)) return "a rotation [x, y, z] in degrees (or a quaternion [x, y, z, w])";
        if (t == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]";
        if (IsReference(t)) return $"a reference ({t.Name}) such as {{\"ref\": \"Child/Path\"}} or {{\"asset\": \"Resource/Path\"}}, or null";
        if (t.IsArray || ListElement(t) is not null) return $"a list of {Describe(t.IsArray ? t.GetElementType()! : ListElement(t)!)}";
        return $"an object with the fields of {t.Name}";
    }
}
