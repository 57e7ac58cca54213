/*
 * Converts a parsed node into a value of a given .NET type, or throws an error that names the
 * field and its line. Convert is the dispatcher: it tests the type in a fixed order, hands
 * scalars, vectors and colours to the helpers below, and calls itself for the elements of lists
 * and the members of plain data. The path in "what" grows along the way, as in "items[2].x", so an
 * error points at the exact value. References leave for ResolveReference, so component fields must
 * be converted after the tree is built.
 */
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Data;

// A field's value from its node: numbers, enums, vectors, rotations, colours, arrays and lists.
internal sealed partial class SceneReader
{
    /// <summary>
    /// Depth counts the containers around this value. Unwrapping a nullable type keeps the same
    /// depth, since it adds no nesting in the file.
    /// </summary>
    private object? Convert(DataNode n, Type t, string what, int depth)
    {
        if (depth > DataTypes.MaxNesting) throw Error(n, $"{what}: values are nested too deeply");
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
            return n.Kind == DataNodeKind.Null ? null : Convert(n, underlying, what, depth);
        // Null clears any reference-type field, strings and lists included; a value type refuses
        // it unless it is nullable, which was handled above.
        if (n.Kind == DataNodeKind.Null)
        {
            if (!t.IsValueType) return null;
            throw WrongKind(n, t, what);
        }
        if (t == typeof(string)) return n.Kind == DataNodeKind.String ? n.Text : throw WrongKind(n, t, what);
        if (t == typeof(bool)) return n.Kind == DataNodeKind.Bool ? n.Bool : throw WrongKind(n, t, what);
        if (DataTypes.IsInteger(t)) return ConvertInteger(n, t, what);
        if (DataTypes.IsReal(t)) return ConvertReal(n, t, what);
        if (t.IsEnum) return ConvertEnum(n, t, what);
        if (t == typeof(Vector2)) { var v = Floats(n, t, what, "xy"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Floats(n, t, what, "xyz"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Floats(n, t, what, "xyzw"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ConvertRotation(n, what);
        if (t == typeof(Color)) return ConvertColor(n, what);
        // Must come before the reference test: ResolveReference would reject "primitive" as an
        // unknown field. A mesh written as {"asset": ...} falls through to it.
        if (t == typeof(Rendering.Mesh) && PrimitiveMeshes.IsPrimitive(n)) return PrimitiveMeshes.Read(n, _file, what);
        if (DataTypes.IsReference(t)) return ResolveReference(n, t, what);
        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            if (n.Kind != DataNodeKind.Array) throw WrongKind(n, t, what);
            var array = Array.CreateInstance(element, n.Items!.Count);
            for (var i = 0; i < n.Items.Count; i++)
                array.SetValue(Convert(n.Items[i], element, $"{what}[{i}]", depth + 1), i);
            return array;
        }
        if (DataTypes.ListElement(t) is { } listElement)
        {
            if (n.Kind != DataNodeKind.Array) throw WrongKind(n, t, what);
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            for (var i = 0; i < n.Items!.Count; i++)
                list.Add(Convert(n.Items[i], listElement, $"{what}[{i}]", depth + 1));
            return list;
        }
        if (DataTypes.IsPlainData(t))
        {
            if (n.Kind != DataNodeKind.Object) throw WrongKind(n, t, what);
            // A struct is boxed here and kept as an object, so the writes below land in the one
            // box that is returned. Members absent from the file keep the values the new instance
            // starts with.
            var instance = Activator.CreateInstance(t)!;
            var fields = DataFields.ForPlain(t);
            foreach (var m in n.Members!)
            {
                var f = fields.Find(m.Key)
                    ?? throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in {what} ({t.Name}); expected one of {string.Join(", ", fields.Names.Select(x => '"' + x + '"'))}");
                f.SetValue(instance, Convert(m.Value, f.FieldType, $"{what}.{m.Key}", depth + 1));
            }
            return instance;
        }
        throw Error(n, $"{what} has the type {t.Name}, which data files cannot set");
    }

    /// <summary>
    /// Goes through decimal so that large 64-bit values stay exact; 9007199254740993 would be
    /// rounded by a double. Unlike Integer, it accepts 3.0 and 1e3 because they are whole, while
    /// 2.5 is refused.
    /// </summary>
    private object ConvertInteger(DataNode n, Type t, string what)
    {
        if (n.Kind != DataNodeKind.Number) throw WrongKind(n, t, what);
        decimal value;
        if (!decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || value != decimal.Truncate(value))
            throw Error(n, $"expected {DataTypes.Describe(t)} for {what}, found {n.Describe()}");
        try
        {
            // ChangeType checks the range of the target type, so 300 for a byte overflows and
            // becomes an error at the node's line.
            return System.Convert.ChangeType(value, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(n, $"{n.Text} is out of range for {what} ({t.Name})");
        }
    }

    private double ParseReal(DataNode n, Type t, string what)
    {
        // Non-finite values are written as strings, so this is the one case where a real number
        // may come from a string node.
        if (n.Kind == DataNodeKind.String && FloatText.TryParseNonFinite(n.Text, out var special)) return special;
        if (n.Kind != DataNodeKind.Number || !double.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            throw WrongKind(n, t, what);
        // Number text too large for a double can parse to infinity; such a value is refused, so
        // infinity has to be written explicitly.
        if (double.IsInfinity(d)) throw Error(n, $"{n.Text} is out of range for {what}");
        return d;
    }

    private object ConvertReal(DataNode n, Type t, string what)
    {
        // Parsed directly, without a detour through double that would lose digits; the non-finite
        // strings are not accepted here.
        if (t == typeof(decimal))
        {
            if (n.Kind != DataNodeKind.Number || !decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
                throw WrongKind(n, t, what);
            return m;
        }
        var d = ParseReal(n, t, what);
        if (t == typeof(double)) return d;
        var f = (float)d;
        // 1e39 fits a double but becomes infinity as a float, so it is refused. An infinity
        // already present in d was asked for and passes.
        if (float.IsInfinity(f) && !double.IsInfinity(d)) throw Error(n, $"{n.Text} is out of range for {what} (Single)");
        return f;
    }

    private float Float(DataNode n, string what) => (float)ConvertReal(n, typeof(float), what);

    private object ConvertEnum(DataNode n, Type t, string what)
    {
        // Enum.TryParse also takes numeric text, so "3" is kept out first and each comma-separated
        // part must be a declared name, in exact case. "A, B" is accepted when both names exist
        // and gives their combined value.
        if (n.Kind == DataNodeKind.String && n.Text is { Length: > 0 } text && !char.IsDigit(text[0]) && text[0] is not ('-' or '+') &&
            text.Split(',').All(part => Enum.GetNames(t).Contains(part.Trim())) && Enum.TryParse(t, text, false, out var value))
            return value!;
        throw WrongKind(n, t, what);
    }

    /// <summary>
    /// The axes string gives the count, the member names and the order of the result. With "xyz",
    /// [1, 2, 3] and {"z": 3, "x": 1, "y": 2} both give 1, 2, 3.
    /// </summary>
    private float[] Floats(DataNode n, Type t, string what, string axes)
    {
        var result = new float[axes.Length];
        if (n.Kind == DataNodeKind.Array)
        {
            if (n.Items!.Count != axes.Length) throw Error(n, $"expected {DataTypes.Describe(t)} for {what}, found a list of {n.Items.Count} values");
            for (var i = 0; i < axes.Length; i++) result[i] = Float(n.Items[i], $"{what}[{i}]");
            return result;
        }
        if (n.Kind == DataNodeKind.Object)
        {
            // Stray members are refused before missing ones are looked for, so a misspelt axis is
            // reported by its own name and line.
            foreach (var m in n.Members!)
                if (m.Key.Length != 1 || axes.IndexOf(m.Key[0]) < 0)
                    throw Error(m.Value, $"unknown field {DataTypes.Quote(m.Key)} in {what}; expected {string.Join(", ", axes.Select(a => '"' + a.ToString() + '"'))}");
            for (var i = 0; i < axes.Length; i++)
            {
                var part = n.Get(axes[i].ToString()) ?? throw Error(n, $"expected \"{axes[i]}\" in {what}");
                result[i] = Float(part, $"{what}.{axes[i]}");
            }
            return result;
        }
        throw WrongKind(n, t, what);
    }

    private Quaternion ConvertRotation(DataNode n, string what)
    {
        // Four list items or a "w" member mean a quaternion; any other list or object is read as
        // three Euler angles.
        var four = n.Kind == DataNodeKind.Array ? n.Items!.Count == 4 : n.Kind == DataNodeKind.Object && n.Get("w") is not null;
        if (four)
        {
            var q = Floats(n, typeof(Quaternion), what, "xyzw");
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            // The negated test also refuses NaN, for which the comparison is false. The limit is
            // on the squared length, so lengths up to about 1e-6 count as zero.
            if (!(quaternion.LengthSquared() > 1e-12f)) throw Error(n, $"{what}: a quaternion of length zero is not a rotation");
            // The file need not hold a unit quaternion: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return Quaternion.Normalize(quaternion);
        }
        if (n.Kind is DataNodeKind.Array or DataNodeKind.Object)
        {
            var e = Floats(n, typeof(Vector3), what, "xyz");
            return EulerAngles.ToQuaternion(e[0], e[1], e[2]);
        }
        throw WrongKind(n, typeof(Quaternion), what);
    }

    private Color ConvertColor(DataNode n, string what)
    {
        if (n.Kind == DataNodeKind.String)
            return Color.TryParseHex(n.Text, out var c) ? c : throw Error(n, $"expected {DataTypes.Describe(typeof(Color))} for {what}, found {n.Describe()}");
        // Lists of another length match no branch and end in the general error below.
        if (n.Kind == DataNodeKind.Array && n.Items!.Count is 3 or 4)
        {
            var v = n.Items.Select((x, i) => Float(x, $"{what}[{i}]")).ToArray();
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (n.Kind == DataNodeKind.Object)
        {
            // The presence of "a" picks the expected members, because Floats requires all the axes
            // it is given. Without it, alpha is 1.
            var hasAlpha = n.Get("a") is not null;
            var v = Floats(n, typeof(Color), what, hasAlpha ? "rgba" : "rgb");
            return new Color(v[0], v[1], v[2], hasAlpha ? v[3] : 1f);
        }
        throw WrongKind(n, typeof(Color), what);
    }

    private DataFileException WrongKind(DataNode n, Type t, string what) =>
        Error(n, $"expected {DataTypes.Describe(t)} for {what}, found {n.Describe()}");
}
