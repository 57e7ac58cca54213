/*
 * Builds meshes from data nodes that name a built-in shape, and gives back the text that names
 * such a mesh. Read checks the parameters against the Shapes table, fills gaps with defaults and
 * reduces the request to one canonical text. That text is the cache key in Made, and it is also
 * stored against the mesh in Descriptions, where TryDescribe finds it when a scene is saved.
 * Stopping the engine empties Made, so a later Read builds new meshes.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Data;

/// <summary>
/// The built-in shapes as data files write them, <c>{"primitive": "Sphere", "longitudes": 32}</c>.
/// One shape with the same parameters is one shared mesh for the whole run, as a mesh file is.
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// One upper limit for all parameters; the minimum and default come from the Shapes table.
    /// </summary>
    private const int MaxDivisions = 256;

    /// <summary>
    /// The order of a shape's parameters matters: Read passes the values on by position, so
    /// swapping "longitudes" and "latitudes" here would swap them in the mesh.
    /// </summary>
    private static readonly Dictionary<string, (string Name, int Min, int Default)[]> Shapes = new(StringComparer.Ordinal)
    {
        ["Cube"] = Array.Empty<(string, int, int)>(),
        ["Quad"] = Array.Empty<(string, int, int)>(),
        ["Sphere"] = new[] { ("longitudes", 3, 24), ("latitudes", 2, 16) },
        ["Capsule"] = new[] { ("longitudes", 3, 24), ("latitudes", 2, 16) },
        ["Cylinder"] = new[] { ("segments", 3, 24) },
        ["Plane"] = new[] { ("cells", 1, 10) },
    };

    private static readonly Dictionary<string, Mesh> Made = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are held weakly, so an entry here does not keep a mesh alive. Entries outlast the
    /// clearing of Made, so a mesh still in use can be described after the engine stops.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, string> Descriptions = new();

    static PrimitiveMeshes() => Engine.Stopped += Made.Clear;

    public static IEnumerable<string> Names => Shapes.Keys;

    /// <summary>True when <paramref name="node"/> is written as a primitive (an object with "primitive").</summary>
    public static bool IsPrimitive(DataNode node) => node.Kind == DataNodeKind.Object && node.Get("primitive") is not null;

    /// <summary>
    /// Call this only after IsPrimitive has returned true; the "primitive" member and the member
    /// list are used without a null check.
    /// </summary>
    public static Mesh Read(DataNode node, string file, string what)
    {
        var nameNode = node.Get("primitive")!;
        if (nameNode.Kind != DataNodeKind.String || !Shapes.TryGetValue(nameNode.Text!, out var parameters))
            throw new DataFileException(file, nameNode.Line, $"{what}: unknown primitive {nameNode.Describe()}; expected one of {string.Join(", ", Shapes.Keys.Select(k => '"' + k + '"'))}");
        var shape = nameNode.Text!;
        var values = new int[parameters.Length];
        for (var i = 0; i < parameters.Length; i++) values[i] = parameters[i].Default;
        foreach (var (key, value) in node.Members!)
        {
            if (key == "primitive") continue;
            var at = Array.FindIndex(parameters, p => p.Name == key);
            if (at < 0)
                throw new DataFileException(file, value.Line, $"{what}: unknown field \"{key}\" on the primitive \"{shape}\"; " +
                    (parameters.Length == 0 ? "it has no parameters" : $"expected {string.Join(", ", parameters.Select(p => '"' + p.Name + '"'))}"));
            // Only an optional sign and digits parse, so 24.0 and 2.4e1 are refused; -5 parses and
            // then fails the minimum.
            if (value.Kind != DataNodeKind.Number || !int.TryParse(value.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ||
                n < parameters[at].Min || n > MaxDivisions)
                throw new DataFileException(file, value.Line, $"{what}: expected a whole number from {parameters[at].Min} to {MaxDivisions} for \"{key}\" of the primitive \"{shape}\", found {value.Describe()}");
            values[at] = n;
        }
        // Defaults are left out of the text, so {"primitive": "Sphere", "longitudes": 24} and
        // {"primitive": "Sphere"} give the same key and share one mesh.
        var description = Describe(shape, parameters, values);
        if (Made.TryGetValue(description, out var mesh)) return mesh;
        // The last arm stands for "Plane", so a shape added to the table needs its own arm here.
        mesh = shape switch
        {
            "Cube" => MeshPrimitives.Cube(),
            "Quad" => MeshPrimitives.Quad(),
            "Sphere" => MeshPrimitives.Sphere(values[0], values[1]),
            "Capsule" => MeshPrimitives.Capsule(values[0], values[1]),
            "Cylinder" => MeshPrimitives.Cylinder(values[0]),
            _ => MeshPrimitives.Plane(values[0]),
        };
        Made.Add(description, mesh);
        Descriptions.AddOrUpdate(mesh, description);
        return mesh;
    }

    /// <summary>The reference text of a mesh made by <see cref="Read"/>, for saving it again.</summary>
    public static bool TryDescribe(Mesh mesh, out string text) => Descriptions.TryGetValue(mesh, out text!);

    /// <summary>
    /// Follows the table's parameter order, not the file's. A cylinder with 32 segments gives {
    /// "primitive": "Cylinder", "segments": 32 }, which Read accepts again.
    /// </summary>
    private static string Describe(string shape, (string Name, int Min, int Default)[] parameters, int[] values)
    {
        var text = $"{{ \"primitive\": \"{shape}\"";
        for (var i = 0; i < parameters.Length; i++)
            if (values[i] != parameters[i].Default) text += $", \"{parameters[i].Name}\": {values[i].ToString(CultureInfo.InvariantCulture)}";
        return text + " }";
    }
}
