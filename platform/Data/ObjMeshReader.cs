/*
 * Turns OBJ text into a mesh in one pass over the lines and a build step at the end. Read collects
 * positions, texture coordinates and normals in lists, and Corner and Index resolve each face
 * corner against the counts read so far, so a face can only name attributes written above it. Each
 * distinct triple of position, texture coordinate and normal becomes one mesh vertex, and
 * triangles are stored as indices of those vertices. After the last line the triples are expanded
 * into the mesh's parallel arrays. A problem ends the reading with a DataFileException that
 * carries the file and line.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Data;

/// <summary>
/// Reads Wavefront OBJ text into a <see cref="Mesh"/>: positions (<c>v x y z</c>, with an optional
/// vertex colour <c>r g b</c> after them), texture coordinates (<c>vt u v</c>), normals
/// (<c>vn x y z</c>) and faces (<c>f</c> with corners <c>v</c>, <c>v/vt</c>, <c>v//vn</c> or
/// <c>v/vt/vn</c>, counted from 1, or from the end when negative); polygons are cut into
/// triangles around their first corner. Groups, smoothing groups and material names are skipped.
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

    public static Mesh Read(ReadOnlySpan<byte> bytes, string file, string name)
    {
        // Checked before decoding, so an oversized file is refused without making a string of it.
        if (bytes.Length > MaxFileBytes)
            throw Error(file, 0, $"the file has {bytes.Length} bytes, more than the {MaxFileBytes >> 20} MB a mesh file may have");
        var text = Encoding.UTF8.GetString(bytes);
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        // The dictionary finds the vertex of a triple and vertexKeys finds the triple of a vertex.
        // They grow together, so vertexKeys.Count is the next free index.
        var corners = new Dictionary<(int V, int T, int N), int>();
        var vertexKeys = new List<(int V, int T, int N)>();
        var triangles = new List<int>();
        var face = new List<int>(8);
        // One corner with a texture coordinate is enough to set anyUv, while one corner without a
        // normal is enough to clear allNormals.
        bool anyUv = false, allNormals = true, anyColor = false;
        var lineNumber = 0;
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            // Counted before blank and comment lines are skipped, so that errors name the line an
            // editor shows.
            lineNumber++;
            var line = rawLine;
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.IsEmpty) continue;
            // A null separator splits at white space, so tabs and runs of spaces work. The line is
            // not empty here, so parts[0] exists.
            var parts = line.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    // The keyword counts as a part: 4 is x y z, 5 adds one more number and 7 adds
                    // r g b.
                    if (parts.Length is not (4 or 5 or 7))
                        throw Error(file, lineNumber, $"expected a position \"v x y z\" (optionally followed by a colour r g b), found {parts.Length - 1} numbers");
                    Limit(positions.Count, "positions", file, lineNumber);
                    positions.Add(new Vector3(Number(parts[1], file, lineNumber), Number(parts[2], file, lineNumber), -Number(parts[3], file, lineNumber)));
                    if (parts.Length == 7)
                    {
                        // Colours must stay parallel to positions. If the third position is the
                        // first with a colour, two whites are filled in for the earlier ones and
                        // its own colour lands at index 2.
                        anyColor = true;
                        while (colors.Count < positions.Count - 1) colors.Add(Color.White);
                        colors.Add(new Color(Number(parts[4], file, lineNumber), Number(parts[5], file, lineNumber), Number(parts[6], file, lineNumber)));
                    }
                    else if (parts.Length == 5)
                    {
                        // Parsed only so that text which is not a number is refused; the value is
                        // dropped.
                        Number(parts[4], file, lineNumber);
                    }
                    break;
                case "vt":
                    if (parts.Length is < 2 or > 4)
                        throw Error(file, lineNumber, $"expected texture coordinates \"vt u v\", found {parts.Length - 1} numbers");
                    Limit(uvs.Count, "texture coordinates", file, lineNumber);
                    // A lone u gets 0 as its v. A third number is checked below and dropped.
                    uvs.Add(new Vector2(Number(parts[1], file, lineNumber), parts.Length > 2 ? Number(parts[2], file, lineNumber) : 0f));
                    if (parts.Length > 3) Number(parts[3], file, lineNumber);
                    break;
                case "vn":
                    if (parts.Length != 4)
                        throw Error(file, lineNumber, $"expected a normal \"vn x y z\", found {parts.Length - 1} numbers");
                    Limit(normals.Count, "normals", file, lineNumber);
                    // Normals get the same mirrored z as positions; otherwise the lighting would
                    // not fit the mirrored shape.
                    normals.Add(new Vector3(Number(parts[1], file, lineNumber), Number(parts[2], file, lineNumber), -Number(parts[3], file, lineNumber)));
                    break;
                case "f":
                    if (parts.Length < 4)
                        throw Error(file, lineNumber, $"expected a face of at least 3 corners, found {parts.Length - 1}");
                    face.Clear();
                    for (var i = 1; i < parts.Length; i++)
                    {
                        // The counts passed here are those at this line, which negative indices
                        // count back from.
                        var key = Corner(parts[i], positions.Count, uvs.Count, normals.Count, file, lineNumber);
                        if (key.T >= 0) anyUv = true;
                        if (key.N < 0) allNormals = false;
                        // Corners that agree in all three indices share a vertex: 1/1/1 met twice
                        // is one vertex, while 1/2/1 is a second one at the same position.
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
                    // Tested before anything is added. With 199,999 triangles already held, a quad
                    // would make 200,001 and is refused, while a single triangle still fits.
                    if (triangles.Count / 3 + face.Count - 2 > MaxTriangles)
                        throw Error(file, lineNumber, $"the mesh has more than {MaxTriangles} triangles");
                    // Reversed: the mirror of z turns the file's counter-clockwise front faces clockwise.
                    for (var i = 1; i + 1 < face.Count; i++)
                    {
                        // Corners 0 1 2 3 become the triangles 0 2 1 and 0 3 2.
                        triangles.Add(face[0]);
                        triangles.Add(face[i + 1]);
                        triangles.Add(face[i]);
                    }
                    break;
                case "o" or "g" or "s" or "usemtl" or "mtllib" or "l" or "p":
                    break;
                default:
                    throw Error(file, lineNumber, $"unknown statement \"{Shorten(parts[0])}\"; an OBJ mesh has \"v\", \"vt\", \"vn\" and \"f\" lines (and \"o\", \"g\", \"s\", \"usemtl\", \"mtllib\", which are skipped)");
            }
        }
        // A file with positions alone ends here, so the mesh built below has at least one
        // triangle.
        if (triangles.Count == 0) throw Error(file, 0, "the mesh has no faces (\"f\" lines)");

        var mesh = new Mesh(name);
        // One entry per triple, so a position that no face uses is left out and one used with
        // several normals is repeated.
        var vertices = new Vector3[vertexKeys.Count];
        for (var i = 0; i < vertices.Length; i++) vertices[i] = positions[vertexKeys[i].V];
        mesh.Vertices = vertices;
        if (anyUv)
        {
            var meshUvs = new Vector2[vertices.Length];
            // A mesh may mix corners with and without texture coordinates; those without have T =
            // -1 and get zero.
            for (var i = 0; i < vertices.Length; i++) meshUvs[i] = vertexKeys[i].T >= 0 ? uvs[vertexKeys[i].T] : Vector2.Zero;
            mesh.Uvs = meshUvs;
        }
        // Positions after the last coloured one have no entry yet and are padded with white before
        // the lookup by position index.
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
            // A normal of length zero divides by zero here and gives NaN in X; the loop below
            // turns such results into zero vectors.
            for (var i = 0; i < vertices.Length; i++) meshNormals[i] = Vector3.Normalize(normals[vertexKeys[i].N]);
            for (var i = 0; i < meshNormals.Length; i++)
                if (!float.IsFinite(meshNormals[i].X)) meshNormals[i] = Vector3.Zero;
            mesh.Normals = meshNormals;
        }
        else
        {
            // A single corner without a normal drops the normals of the whole file, as the array
            // needs one for each vertex.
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
