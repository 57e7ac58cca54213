/*
 * Turns the nodes of a parsed JSON settings file into checked values for the Parse methods of
 * PhysicsSettings and TagsAndLayers. A caller makes one reader per file, calls Root first to parse
 * the bytes and check the top-level fields, then hands nodes taken from that root to the typed
 * methods. A value that fails a check is neither defaulted nor clamped: the method throws what
 * Error builds, so the first wrong value ends the parse.
 */
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Data;

namespace Boardburst.Platform.Settings;

/// <summary>
/// Small checked readers for the project settings files: each wrong value is one error that
/// names the file, the line and what was expected.
/// </summary>
internal sealed class SettingsReader
{
    /// <summary>
    /// The name that errors carry, not a path to open: ProjectSettings passes the folder and file
    /// name, such as "ProjectSettings/Physics.json".
    /// </summary>
    private readonly string _file;

    public SettingsReader(string file) => _file = file;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Error(...)"
    /// inside an expression.
    /// </summary>
    public DataFileException Error(DataNode node, string problem) => new(_file, node.Line, problem);

    public DataNode Root(ReadOnlySpan<byte> utf8, params string[] fields)
    {
        var root = DataJson.Parse(utf8, _file);
        if (root.Kind != DataNodeKind.Object) throw Error(root, $"expected an object, found {root.Describe()}");
        CheckFields(root, "the settings", fields);
        return root;
    }

    /// <summary>Refuses unknown fields (the JSON reader refuses repeated ones): a misspelt setting must not be silently ignored.</summary>
    public void CheckFields(DataNode obj, string what, string[] fields)
    {
        foreach (var m in obj.Members!)
        {
            // The match is exact, case included: "fixedstep" is refused where "fixedStep" is
            // expected.
            if (Array.IndexOf(fields, m.Key) >= 0) continue;
            var hint = DataTypes.Suggest(m.Key, fields);
            throw Error(m.Value, $"unknown field \"{m.Key}\" in {what}; " +
                (hint is not null ? $"did you mean \"{hint}\"?" : $"expected one of {string.Join(", ", fields.Select(f => '"' + f + '"'))}"));
        }
    }

    public float Number(DataNode n, string what)
    {
        // The finite check is needed because float.TryParse accepts a number too large for a
        // float, such as 1e39, and yields infinity.
        if (n.Kind != DataNodeKind.Number || !float.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw Error(n, $"expected a number for {what}, found {n.Describe()}");
        return v;
    }

    public Vector3 Vector(DataNode n, string what)
    {
        if (n.Kind != DataNodeKind.Array || n.Items!.Count != 3)
            throw Error(n, $"expected a vector [x, y, z] for {what}, found {(n.Kind == DataNodeKind.Array ? $"a list of {n.Items!.Count} values" : n.Describe())}");
        return new Vector3(Number(n.Items[0], what), Number(n.Items[1], what), Number(n.Items[2], what));
    }

    public string Text(DataNode n, string what) =>
        n.Kind == DataNodeKind.String ? n.Text! : throw Error(n, $"expected a string for {what}, found {n.Describe()}");

    public List<DataNode> List(DataNode n, string what) =>
        n.Kind == DataNodeKind.Array ? n.Items! : throw Error(n, $"expected a list for {what}, found {n.Describe()}");

    /// <summary>A layer by number (0 to 31) or by a name from the layer list.</summary>
    public int Layer(DataNode n, string what, TagsAndLayers names)
    {
        if (n.Kind == DataNodeKind.String)
        {
            // A quoted number is looked up as a name too, so "8" does not mean layer 8 unless a
            // layer is called that.
            var layer = names.NameToLayer(n.Text!);
            if (layer >= 0) return layer;
            throw Error(n, $"unknown layer \"{n.Text}\" in {what}; the named layers are {names.DescribeNamedLayers()}");
        }
        // The sign is allowed so that -1 gets the range error below; 1.5 does not parse and falls
        // through to the last error.
        if (n.Kind == DataNodeKind.Number && int.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            if (number is >= 0 and <= TagsAndLayers.LastLayer) return number;
            throw Error(n, $"the layer {number} in {what} is outside 0 to {TagsAndLayers.LastLayer}");
        }
        throw Error(n, $"expected a layer (a whole number 0 to {TagsAndLayers.LastLayer} or a layer name) in {what}, found {n.Describe()}");
    }
}
