/*
 * Turns a scene, or one tree of scene objects, into indented JSON text. Write goes through the
 * objects twice: the first pass gives each object a path, the second writes it with its components
 * and then its children. References lean on the first pass: a target in the path table becomes a
 * path within this text, and any other must belong to a loaded asset, or saving stops with an
 * exception. Component fields are compared with a newly built component of the same type, cached
 * for all writers. Vectors, short lists and references are built as raw JSON, because the
 * indenting writer would give each element its own line.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>
/// Writes trees of scene objects in the data-file format. Values at their defaults (for a field:
/// the value a new component of the kind has) are left out; short lists of numbers and
/// references go on one line. The text is meant to be read and edited by people.
/// </summary>
internal sealed class SceneWriter
{
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    /// <summary>
    /// One new component per type, only read for its field values. A null entry means the type
    /// could not be constructed; it is cached too, so the attempt is not repeated for each
    /// component.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Component?> Fresh = new();

    private readonly IReadOnlyList<SceneObject> _roots;
    private readonly bool _isScene;
    /// <summary>
    /// Keyed by identity, not equality. A null path means "in the saved tree, but not nameable",
    /// while a missing key means "outside the saved tree"; ReferenceText treats the two
    /// differently.
    /// </summary>
    private readonly Dictionary<SceneObject, string?> _paths = new(ReferenceEqualityComparer.Instance);

    public SceneWriter(IReadOnlyList<SceneObject> roots, bool isScene)
    {
        _roots = roots;
        _isScene = isScene;
    }

    public string Write()
    {
        // Paths must be complete before anything is written, since a reference may point to an
        // object that comes later in the text. Outside a scene only the first root counts, so the
        // list must not be empty; its path is ".", and its name is in no path below it.
        if (_isScene)
            foreach (var root in _roots) AssignPaths(root, PathPart(root, _roots));
        else
            AssignPaths(_roots[0], ".");
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Encoder }))
        {
            if (_isScene)
            {
                w.WriteStartObject();
                w.WriteStartArray("roots");
                foreach (var root in _roots) WriteObject(w, root);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else
            {
                WriteObject(w, _roots[0]);
            }
        }
        // The bytes are read only after the using block has ended: disposing the writer flushes
        // what it still holds into the buffer.
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Paths from the file's root; null for objects whose name cannot appear in a path.</summary>
    private void AssignPaths(SceneObject obj, string? path)
    {
        _paths[obj] = path;
        var siblings = obj.Transform.Children.Select(c => c.SceneObject).ToArray();
        foreach (var child in siblings)
        {
            var part = PathPart(child, siblings);
            // One name that cannot appear in a path makes the paths of the whole subtree null.
            // Those objects are still written; saving fails only if something refers to one of
            // them. Children of the "." root start a fresh path, so they get "Body" and not
            // "./Body".
            AssignPaths(child, path is null || part is null ? null : path == "." ? part : path + "/" + part);
        }
    }

    /// <summary>A child's path part: its name, with [n] when earlier siblings share the name. Null when the name cannot appear in a path.</summary>
    private static string? PathPart(SceneObject obj, IReadOnlyList<SceneObject> siblings)
    {
        var index = 0;
        foreach (var s in siblings)
        {
            if (ReferenceEquals(s, obj)) break;
            if (s.Name == obj.Name) index++;
        }
        if (obj.Name.Contains('/') || obj.Name is "." or "") return null;
        // The first "Arm" stays "Arm" and the second becomes "Arm[1]". An object really named
        // "Arm[1]" becomes "Arm[1][0]", so it cannot be mistaken for the second "Arm".
        return index == 0 && !obj.Name.EndsWith(']') ? obj.Name : $"{obj.Name}[{index}]";
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject obj)
    {
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        if (!obj.ActiveSelf) w.WriteBoolean("active", false);
        if (obj.Layer != 0) w.WriteNumber("layer", obj.Layer);
        if (obj.Tag != SceneObject.UntaggedTag) w.WriteString("tag", obj.Tag);
        var t = obj.Transform;
        if (t.LocalPosition != Vector3.Zero) WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (!t.LocalRotation.IsIdentity)
        {
            // Degrees rounded to 1e-4: far below what can be seen, and "90" stays "90" through round trips.
            var e = t.LocalEulerAngles;
            WriteFloats(w, "rotation", RoundDegrees(e.X), RoundDegrees(e.Y), RoundDegrees(e.Z));
        }
        if (t.LocalScale != Vector3.One) WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);

        // The transform is left out here because its values are already written above as position,
        // rotation and scale.
        var components = obj.Components.Where(c => c is not Transform).ToArray();
        if (components.Length > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in components) WriteComponent(w, c);
            w.WriteEndArray();
        }
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in t.Children) WriteObject(w, child.SceneObject);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter w, Component c)
    {
        w.WriteStartObject();
        w.WriteString("kind", ComponentKinds.NameOf(c.GetType()));
        if (c is BehaviourComponent { Enabled: false }) w.WriteBoolean("enabled", false);
        // Has to come before the fields are read below, both for the comparison and for the
        // writing.
        c.SyncSavedFields();
        var fresh = Fresh.GetOrAdd(c.GetType(), static t =>
        {
            try
            {
                return (Component?)Activator.CreateInstance(t, nonPublic: true);
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
            {
                return null;
            }
        });
        // A field is written when its type is supported, it holds no code-made asset and it
        // differs from the new component. Without a new component to compare with, every field
        // that passes the first two tests is written. The asset test looks at the field's own
        // value only, not at assets inside a list or a plain object.
        var fields = DataFields.ForComponent(c.GetType()).Fields
            .Where(e => DataTypes.IsSupported(e.Field.FieldType) && !IsCodeMadeAsset(e.Field.GetValue(c)) &&
                        (fresh is null || !ValueEquals(e.Field.GetValue(c), e.Field.GetValue(fresh), 0)))
            .ToArray();
        if (fields.Length > 0)
        {
            w.WriteStartObject("fields");
            foreach (var (name, f) in fields)
            {
                w.WritePropertyName(name);
                WriteValue(w, f.GetValue(c), f.FieldType, $"{c}.{name}", 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The runtime value picks the form; the declared type serves only to find a list's element
    /// type. The text in what grows with each step, such as "[2]" or ".name", and appears only in
    /// error messages. Depth starts at 0 for a field and rises by one per list element or nested
    /// field, so a cycle ends in an exception instead of a stack overflow.
    /// </summary>
    private void WriteValue(Utf8JsonWriter w, object? value, Type type, string what, int depth)
    {
        if (depth > DataTypes.MaxNesting) throw new InvalidOperationException($"Cannot save {what}: values are nested too deeply (a cycle?).");
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case Enum e:
                w.WriteStringValue(e.ToString());
                return;
            case float f:
                WriteFloat(w, f);
                return;
            case double d:
                FloatText.Write(w, d);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case int or long or short or byte or sbyte or uint or ushort:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in Convert.ToInt64.
            case ulong u:
                w.WriteNumberValue(u);
                return;
            case Vector2 v2:
                WriteFloats(w, null, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteFloats(w, null, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteFloats(w, null, q.X, q.Y, q.Z, q.W);
                return;
            case Color col:
                // Hex is used only when reading it back gives exactly the same colour. Otherwise
                // the four components are written as numbers, so no precision is lost.
                if (Color.TryParseHex(col.ToHex(), out var exact) && exact == col) w.WriteStringValue(col.ToHex());
                else WriteFloats(w, null, col.R, col.G, col.B, col.A);
                return;
            case EngineObject engineObject:
                WriteReference(w, engineObject, what);
                return;
        }
        // Tried before the asset path is looked up, so a mesh recognised as a primitive is written
        // by its description and needs no resource path.
        if (value is Rendering.Mesh mesh && PrimitiveMeshes.TryDescribe(mesh, out var primitive))
        {
            w.WriteRawValue(primitive, skipInputValidation: true);
            return;
        }
        if (DataTypes.IsReference(value.GetType()))
        {
            if (!AssetPaths.TryGet(value, out var path))
                throw new InvalidOperationException($"Cannot save {what}: the {value.GetType().Name} it holds was not loaded from a resource path.");
            w.WriteRawValue($"{{ \"asset\": {Quote(path)} }}", skipInputValidation: true);
            return;
        }
        if (value is IList list)
        {
            var element = type.IsArray ? type.GetElementType()! : DataTypes.ListElement(type) ?? typeof(object);
            // Up to 16 references share a line if the joined text has at most 120 characters. A
            // longer text is dropped, and the general loop below writes the same references one by
            // one. An empty list also goes there and gives an empty array.
            if (list.Count > 0 && list.Count <= 16 && typeof(EngineObject).IsAssignableFrom(element))
            {
                var texts = new List<string>();
                for (var i = 0; i < list.Count; i++)
                    texts.Add(list[i] is EngineObject target ? ReferenceText(target, $"{what}[{i}]") : "null");
                var joined = "[" + string.Join(", ", texts) + "]";
                if (joined.Length <= 120)
                {
                    w.WriteRawValue(joined, skipInputValidation: true);
                    return;
                }
            }
            // Lists of up to 32 plain values go on one line, an empty one as "[]". Longer ones
            // fall through to one value per line.
            if (IsScalar(element) && list.Count <= 32)
            {
                var line = new StringBuilder("[");
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0) line.Append(", ");
                    line.Append(ScalarText(list[i]));
                }
                w.WriteRawValue(line.Append(']').ToString(), skipInputValidation: true);
                return;
            }
            w.WriteStartArray();
            for (var i = 0; i < list.Count; i++) WriteValue(w, list[i], element, $"{what}[{i}]", depth + 1);
            w.WriteEndArray();
            return;
        }
        // What remains is written as a plain object with all its data fields, including those at
        // their defaults: leaving out defaults is decided only for a component's field as a whole.
        w.WriteStartObject();
        foreach (var (name, f) in DataFields.ForPlain(value.GetType()).Fields)
        {
            w.WritePropertyName(name);
            WriteValue(w, f.GetValue(value), f.FieldType, $"{what}.{name}", depth + 1);
        }
        w.WriteEndObject();
    }

    private void WriteReference(Utf8JsonWriter w, EngineObject target, string what) =>
        w.WriteRawValue(ReferenceText(target, what), skipInputValidation: true);

    /// <summary>A reference on one line: <c>{ "ref": "Body/Arm", "component": "Kind" }</c> or <c>{ "asset": "Path" }</c>.</summary>
    private string ReferenceText(EngineObject target, string what)
    {
        if (!target.Exists) throw new InvalidOperationException($"Cannot save {what}: it refers to a destroyed object.");
        // The target must be a scene object or a component; any other engine object fails the
        // cast.
        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        var parts = new List<(string Key, object Value)>();
        if (_paths.TryGetValue(obj, out var path))
        {
            parts.Add(("ref", path ?? throw Unpathable(obj, what)));
        }
        else
        {
            var root = obj.Transform.Root.SceneObject;
            if (!AssetPaths.TryGet(root, out var assetPath))
                throw new InvalidOperationException($"Cannot save {what}: '{obj.Name}' is neither in the saved tree nor part of a loaded asset.");
            parts.Add(("asset", assetPath));
            if (!ReferenceEquals(root, obj))
            {
                var names = new List<string>();
                // Climbs from the object and stops before the root, whose name is not part of the
                // path. For Body/Arm under the asset's root it collects "Arm", "Body", and the
                // reversal gives "Body/Arm", the same form AssignPaths uses below a "." root.
                for (var t = obj.Transform; t.Parent is not null; t = t.Parent)
                    names.Add(PathPart(t.SceneObject, t.Parent.Children.Select(c => c.SceneObject).ToArray()) ?? throw Unpathable(obj, what));
                names.Reverse();
                parts.Add(("ref", string.Join('/', names)));
            }
        }
        if (target is Component component)
        {
            var kind = component.GetType();
            parts.Add(("component", kind == typeof(Transform) ? nameof(Transform) : ComponentKinds.NameOf(kind)));
            // Counts components of the kind including derived ones, in the object's order. If a
            // derived component comes first and the target second, the index is 1. Index 0 is left
            // out, so a reference without an index means the first match.
            var index = obj.Components.Where(kind.IsInstanceOfType).ToList().IndexOf(component);
            if (index > 0) parts.Add(("index", index));
        }
        return "{ " + string.Join(", ", parts.Select(p => $"{Quote(p.Key)}: {ScalarText(p.Value)}")) + " }";
    }

    private static bool IsScalar(Type t)
    {
        // Nullable types count as their underlying type, because ScalarText writes a missing
        // element as null.
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t.IsEnum || DataTypes.IsInteger(t) || DataTypes.IsReal(t);
    }

    /// <summary>
    /// The order of cases matters: an enum is also IFormattable and would lose its quotes if that
    /// case came first. Comparing with 0 turns negative zero into "0", and NaN and the infinities
    /// become quoted text because JSON has no numbers for them. The invariant culture keeps the
    /// decimal point a point.
    /// </summary>
    private static string ScalarText(object? v) => v switch
    {
        null => "null",
        string s => Quote(s),
        bool b => b ? "true" : "false",
        Enum e => Quote(e.ToString()),
        float f => float.IsFinite(f) ? (f == 0 ? "0" : f.ToString("R", CultureInfo.InvariantCulture)) : Quote(FloatText.NonFinite(f)),
        double d => double.IsFinite(d) ? (d == 0 ? "0" : d.ToString("R", CultureInfo.InvariantCulture)) : Quote(FloatText.NonFinite(d)),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => Quote(v.ToString() ?? ""),
    };

    /// <summary>
    /// Raw values are written without validation, so strings placed in them have to be escaped
    /// here.
    /// </summary>
    private static string Quote(string s) => "\"" + JsonEncodedText.Encode(s, Encoder) + "\"";

    /// <summary>
    /// A mesh, material, texture, controller or font made by code rather than loaded: it has no
    /// resource path to write, so the field is left out, as it was before these kinds were assets.
    /// </summary>
    private static bool IsCodeMadeAsset(object? value) =>
        value is Rendering.Mesh or Rendering.Material or Rendering.Texture or Animation.AnimatorController or Rendering.Font &&
        !AssetPaths.TryGet(value, out _) && !(value is Rendering.Mesh m && PrimitiveMeshes.TryDescribe(m, out _));

    /// <summary>Whether a field's value equals the value a new component has (so it need not be written).</summary>
    private static bool ValueEquals(object? a, object? b, int depth)
    {
        if (a is null || b is null) return a is null && b is null;
        // Too deep counts as different, so the field is passed on to WriteValue, which has the
        // same nesting limit and reports the problem.
        if (depth > DataTypes.MaxNesting) return false;
        if (a is EngineObject || b is EngineObject) return ReferenceEquals(a, b);
        if (a.GetType() != b.GetType()) return false;
        // Equals, unlike ==, treats NaN as equal to NaN, so a NaN default is recognised as
        // unchanged.
        if (a is string || a.GetType().IsPrimitive || a.GetType().IsEnum || a is decimal) return a.Equals(b);
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++)
                if (!ValueEquals(la[i], lb[i], depth + 1)) return false;
            return true;
        }
        // Plain classes are compared field by field, since the default Equals of a class compares
        // identity and two separately built objects would never match. Structs go to their own
        // Equals below.
        if (DataTypes.IsPlainData(a.GetType()) && !a.GetType().IsValueType)
            return DataTypes.PlainFields(a.GetType()).All(f => ValueEquals(f.GetValue(a), f.GetValue(b), depth + 1));
        return a.Equals(b);
    }

    private static InvalidOperationException Unpathable(SceneObject obj, string what) =>
        new($"Cannot save {what}: the path to '{obj.Name}' has a name that cannot appear in a reference path (empty, \".\" or containing '/').");

    private static void WriteFloat(Utf8JsonWriter w, float f) => FloatText.Write(w, f);

    /// <summary>A short list of numbers on one line (vectors, colours), which reads better than one number per line.</summary>
    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        var text = new StringBuilder("[");
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(", ");
            var v = values[i];
            text.Append(ScalarText(v));
        }
        text.Append(']');
        // The name is null when the caller has already written the property name or is inside an
        // array.
        if (name is not null) w.WritePropertyName(name);
        w.WriteRawValue(text.ToString(), skipInputValidation: true);
    }

    /// <summary>
    /// Rounding comes before wrapping because it can reach a full turn: 359.99997 rounds to 360,
    /// and only then does Wrap360 see it.
    /// </summary>
    private static float RoundDegrees(float degrees) => EulerAngles.Wrap360((float)Math.Round(degrees, 4));
}
