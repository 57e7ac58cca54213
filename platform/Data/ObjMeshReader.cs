using System.Globalization;
using System.Numerics;
using System.Text;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Data;

/// <summary>
/// Reads Wavefront OBJ text into a <see cref="Mesh"/>: positions (<c>v x y z</c>, with an optional
/// vertex colour <c>r g b</c> after them), texture coordinates (<c>vt u v</c>), normals
/// (<c>vn x y z</c>) and faces (<c>f</c> with corners <c>v</c>, <c>v/vt</c>, <c>v//vn</c> or
/// <c>v/vt/vn</c>, counted from 1, or from the end when negative); polygons are cut into
/// triangles around their first corner. A line ending in a backslash goes on on the next line.
/// Groups, smoothing groups, material names, lines and points are skipped; the statements of the
/// format that a mesh does not use (free-form curves and surfaces, merging groups, display and
/// render settings, texture map libraries) are skipped with one warning for each kind.
/// </summary>
/// <remarks>
/// Modelling tools write right-handed coordinates with counter-clockwise front faces; our world is
/// left-handed with clockwise front faces. Mirroring z and reversing each triangle keeps the
/// picture as the tool showed it (seen from the tool's front, the model faces our camera, which
/// looks along +z). A mesh without normals on every corner gets recalculated ones.
/// </remarks>
internal static class ObjMeshReader
{
    /// <summary>The window draws meshes of up to 65,535 vertices (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// Counted after polygons are cut up, so a face with n corners uses n - 2 of these.
    /// </summary>
    public const int MaxTriangles = 200_000;

    /// <summary>Lines of positions, texture coordinates or normals (each kind) read at most.</summary>
    public const int MaxAttributes = 1 << 18;

    /// <summary>The largest file read: 64 MB, far above a mesh within the limits below.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>Statements of the format that say nothing a mesh uses, with what they are.</summary>
    private static readonly Dictionary<string, string> Unused = new[]
    {
        ("free-form curves and surfaces are not read", new[] { "vp", "cstype", "deg", "bmat", "step", "curv", "curv2", "surf", "parm", "trim", "hole", "scrv", "sp", "end", "con" }),
        ("merging groups are not read", new[] { "mg" }),
        ("display and render settings are not read", new[] { "lod", "bevel", "c_interp", "d_interp", "shadow_obj", "trace_obj", "ctech", "stech" }),
        ("texture maps come from our material files", new[] { "maplib", "usemap" }),
        ("other files are not read from a mesh file", new[] { "call" }),
        ("commands in a mesh file are never run", new[] { "csh" }),
    }.SelectMany(g => g.Item2.Select(keyword => (keyword, g.Item1))).ToDictionary(k => k.keyword, k => k.Item2, StringComparer.Ordinal);

    public static Mesh Read(ReadOnlySpan<byte> bytes, string file, string name)
    {
        if (bytes.Length > MaxFileBytes)
            throw Error(file, 0, $"the file has {bytes.Length} bytes, more than the {MaxFileBytes >> 20} MB a mesh file may have");
        // Some editors start a UTF-8 file with a byte-order mark.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var text = Encoding.UTF8.GetString(bytes);
        // A last line without its line break still ends its statement, continued or not.
        if (!text.EndsWith('\n')) text += "\n";
        var skipped = new Dictionary<string, (int Count, int FirstLine)>(StringComparer.Ordinal);
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var corners = new Dictionary<(int V, int T, int N), int>();
        var vertexKeys = new List<(int V, int T, int N)>();
        var triangles = new List<int>();
        var face = new List<int>(8);
        bool anyUv = false, allNormals = true, anyColor = false;
        var physicalLine = 0;
        var lineNumber = 0;
        var continued = new StringBuilder();
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            physicalLine++;
            var line = rawLine;
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            // A backslash at the end joins the next line to this one; errors name the first.
            if (line.EndsWith('\\'))
            {
                if (continued.Length == 0) lineNumber = physicalLine;
                continued.Append(line[..^1]).Append(' ');
                continue;
            }
            string statement;
            if (continued.Length > 0)
            {
                statement = continued.Append(line).ToString();
                continued.Clear();
            }
            else
            {
                if (line.IsEmpty) continue;
                lineNumber = physicalLine;
                statement = line.ToString();
            }
            var parts = statement.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            switch (parts[0])
            {
                case "v":
                    if (parts.Length is not (4 or 5 or 7))
                        throw Error(file, lineNumber, $"expected a position \"v x y z\" (optionally followed by a colour r g b), found {parts.Length - 1} numbers");
                    Limit(positions.Count, "positions", file, lineNumber);
                    positions.Add(new Vector3(Number(parts[1], file, lineNumber), Number(parts[2], file, lineNumber), -Number(parts[3], file, lineNumber)));
                    if (parts.Length == 7)
                    {
                        anyColor = true;
                        while (colors.Count < positions.Count - 1) colors.Add(Color.White);
                        colors.Add(new Color(Number(parts[4], file, lineNumber), Number(parts[5], file, lineNumber), Number(parts[6], file, lineNumber)));
                    }
                    else if (parts.Length == 5)
                    {
                        Number(parts[4], file, lineNumber);
                    }
                    break;
                case "vt":
                    if (parts.Length is < 2 or > 4)
                        throw Error(file, lineNumber, $"expected texture coordinates \"vt u v\", found {parts.Length - 1} numbers");
                    Limit(uvs.Count, "texture coordinates", file, lineNumber);
                    uvs.Add(new Vector2(Number(parts[1], file, lineNumber), parts.Length > 2 ? Number(parts[2], file, lineNumber) : 0f));
                    if (parts.Length > 3) Number(parts[3], file, lineNumber);
                    break;
                case "vn":
                    if (parts.Length != 4)
                        throw Error(file, lineNumber, $"expected a normal \"vn x y z\", found {parts.Length - 1} numbers");
                    Limit(normals.Count, "normals", file, lineNumber);
                    normals.Add(new Vector3(Number(parts[1], file, lineNumber), Number(parts[2], file, lineNumber), -Number(parts[3], file, lineNumber)));
                    break;
                case "f":
                    if (parts.Length < 4)
                        throw Error(file, lineNumber, $"expected a face of at least 3 corners, found {parts.Length - 1}");
                    face.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var key = Corner(parts[i], positions.Count, uvs.Count, normals.Count, file, lineNumber);
                        if (key.T >= 0) anyUv = true;
                        if (key.N < 0) allNormals = false;
                        if (!corners.TryGetValue(key, out var index))
                        {
                            if (vertexKeys.Count >= MaxVertices)
                                throw Error(file, lineNumber, $"the mesh has more than {MaxVertices} vertices (distinct corners), more than the window draws");
                            index = vertexKeys.Count;
                            corners.Add(key, index);
                            vertexKeys.Add(key);
                        }
                        face.Add(index);
                    }
                    if (triangles.Count / 3 + face.Count - 2 > MaxTriangles)
                        throw Error(file, lineNumber, $"the mesh has more than {MaxTriangles} triangles");
                    // Reversed: the mirror of z turns the file's counter-clockwise front faces clockwise.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        triangles.Add(face[0]);
                        triangles.Add(face[i + 1]);
                        triangles.Add(face[i]);
                    }
                    break;
                case "o" or "g" or "s" or "usemtl" or "mtllib" or "l" or "p":
                    break;
                default:
                    if (!Unused.ContainsKey(parts[0]))
                        throw Error(file, lineNumber, $"unknown statement \"{Shorten(parts[0])}\"; an OBJ mesh has \"v\", \"vt\", \"vn\" and \"f\" lines (and \"o\", \"g\", \"s\", \"usemtl\", \"mtllib\", which are skipped)");
                    skipped[parts[0]] = skipped.TryGetValue(parts[0], out var seen) ? (seen.Count + 1, seen.FirstLine) : (1, lineNumber);
                    break;
            }
        }
        foreach (var (keyword, (count, first)) in skipped)
            EngineLog.Warning($"{file}: {count} \"{keyword}\" {(count == 1 ? "statement" : "statements")} skipped ({Unused[keyword]}), the first on line {first}");
        if (triangles.Count == 0)
            throw Error(file, 0, skipped.Count > 0 ? "the mesh has no faces (\"f\" lines); its other statements are not read" : "the mesh has no faces (\"f\" lines)");

        var mesh = new Mesh(name);
        var vertices = new Vector3[vertexKeys.Count];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = positions[vertexKeys[i].V];
        mesh.Vertices = vertices;
        if (anyUv)
        {
            var meshUvs = new Vector2[vertices.Length];
            for (var i = 0; i < vertices.Length; i++) meshUvs[i] = vertexKeys[i].T >= 0 ? uvs[vertexKeys[i].T] : Vector2.Zero;
            mesh.Uvs = meshUvs;
        }
        if (anyColor)
        {
            while (colors.Count < positions.Count) colors.Add(Color.White);
            var meshColors = new Color[vertices.Length];
            for (var i = 0; i < vertices.Length; i++) meshColors[i] = colors[vertexKeys[i].V];
            mesh.Colors = meshColors;
        }
        mesh.Triangles = triangles.ToArray();
        if (allNormals)
        {
            var meshNormals = new Vector3[vertices.Length];
            for (var i = 0; i < vertices.Length; i++) meshNormals[i] = Vector3.Normalize(normals[vertexKeys[i].N]);
            for (var i = 0; i < meshNormals.Length; i++)
                if (!float.IsFinite(meshNormals[i].X)) meshNormals[i] = Vector3.Zero;
            mesh.Normals = meshNormals;
        }
        else
        {
            mesh.RecalculateNormals();
        }
        return mesh;
    }

    /// <summary>
    /// Returns indices from 0, with -1 for a texture coordinate or normal that is not given. The
    /// text 5//2 splits into 5, an empty piece and 2, and gives (4, -1, 1).
    /// </summary>
    private static (int V, int T, int N) Corner(string token, int positions, int uvs, int normals, string file, int line)
    {
        var pieces = token.Split('/');
        if (pieces.Length > 3 || pieces[0].Length == 0)
            throw Error(file, line, $"expected a face corner v, v/vt, v//vn or v/vt/vn, found \"{Shorten(token)}\"");
        var v = Index(pieces[0], positions, "positions", file, line);
        var t = pieces.Length > 1 && pieces[1].Length > 0 ? Index(pieces[1], uvs, "texture coordinates", file, line) : -1;
        var n = pieces.Length > 2 && pieces[2].Length > 0 ? Index(pieces[2], normals, "normals", file, line) : -1;
        return (v, t, n);
    }

    /// <summary>
    /// Turns an OBJ index into a list index. With 8 read so far, 1 gives 0, 8 gives 7, -1 gives 7
    /// and -8 gives 0, while 0, 9 and -9 are refused.
    /// </summary>
    private static int Index(string text, int count, string what, string file, int line)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
            throw Error(file, line, $"expected a whole number as an index of the {what}, found \"{Shorten(text)}\"");
        // 1 is the first one read so far, -1 the last one.
        var index = i > 0 ? i - 1 : count + i;
        if (i == 0 || index < 0 || index >= count)
            throw Error(file, line, $"the index {i} is outside the {count} {what} read so far");
        return index;
    }

    /// <summary>
    /// The finite test is needed as well, because parsing accepts NaN and turns a number too large
    /// for a float, such as 1e50, into infinity.
    /// </summary>
    private static float Number(string text, string file, int line)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw Error(file, line, $"expected a finite number, found \"{Shorten(text)}\"");
        return f;
    }

    /// <summary>
    /// Called before an item is added, so a list holds at most MaxAttributes (262,144) items.
    /// </summary>
    private static void Limit(int count, string what, string file, int line)
    {
        if (count >= MaxAttributes) throw Error(file, line, $"the mesh has more than {MaxAttributes} {what}");
    }

    /// <summary>
    /// Keeps a long run of unreadable text in the file from filling the error message.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";

    private static DataFileException Error(string file, int line, string problem) => new(file, line, problem);
}
