/*
 * Runs OBJ text through ObjMeshReader directly and glTF models through ResourceFolder, checking
 * the mesh, the logged warnings or the refusal message. The OBJ theories build their input on one
 * shared square, so the line numbers they expect count from its four lines. The glTF theories
 * write bytes from GltfFile into a DataTestFolder, then load by resource path without an
 * extension. The successful glTF case also loads an equivalent OBJ square and uses it as the
 * reference for positions, normals and texture coordinates.
 */
using System.Numerics;
using System.Text;
using Boardburst.Platform.Data;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Tests.Data;

/// <summary>Mesh files as modelling tools write them: OBJ with the quirks of exporters, and glTF.</summary>
public sealed class MeshFileTests
{
    private const string Quad = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\n";

    /// <summary>Input, the triangles read, and the warnings (one per kind of statement skipped).</summary>
    public static TheoryData<string, int, string[]> ObjExports => new()
    {
        { "\uFEFF" + Quad + "f 1 2 3\n", 1, [] },
        { Quad + "f 1 2 \\\n  3 4\n", 2, [] },
        { Quad + "f 1 2 3 \\", 1, [] },
        { Quad + "cstype bspline\ndeg 3\ncurv 0 1 1 2 3 4\nparm u 0 0 0 0 1 1 1 1\nend\nf 1 2 3\n", 1,
            [
                "M.obj: 1 \"cstype\" statement skipped (free-form curves and surfaces are not read), the first on line 5",
                "M.obj: 1 \"deg\" statement skipped (free-form curves and surfaces are not read), the first on line 6",
                "M.obj: 1 \"curv\" statement skipped (free-form curves and surfaces are not read), the first on line 7",
                "M.obj: 1 \"parm\" statement skipped (free-form curves and surfaces are not read), the first on line 8",
                "M.obj: 1 \"end\" statement skipped (free-form curves and surfaces are not read), the first on line 9",
            ] },
        { Quad + "maplib a.mpc b.mpc\nusemap wood\nmg 1 0.5\nlod 2\nusemap off\nf 1 2 3 4\n", 2,
            [
                "M.obj: 1 \"maplib\" statement skipped (texture maps come from our material files), the first on line 5",
                "M.obj: 2 \"usemap\" statements skipped (texture maps come from our material files), the first on line 6",
                "M.obj: 1 \"mg\" statement skipped (merging groups are not read), the first on line 7",
                "M.obj: 1 \"lod\" statement skipped (display and render settings are not read), the first on line 8",
            ] },
        { "# exported\nmtllib c.mtl\no Cube\n" + Quad + "vn 0 0 1\nvt 0 0\nvt 1 0\nvt 1 1\ns 0\nusemtl Mat\nf 1/1/1 2/2/1 3/3/1\n", 1, [] },
    };

    [Theory]
    [MemberData(nameof(ObjExports))]
    public void Obj_files_as_exporters_write_them_are_read(string text, int triangles, string[] warnings)
    {
        // Capturing has to start before the read, since the warnings asserted below are logged
        // during it.
        using var log = EngineLog.Capture();
        var mesh = ObjMeshReader.Read(Encoding.UTF8.GetBytes(text), "M.obj", "M");
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(warnings, log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Theory]
    [InlineData(Quad + "f 1 2 \\\n 3 9\n", "M.obj, line 5: the index 9 is outside the 4 positions read so far")]
    [InlineData(Quad + "cstype bspline\ncurv 0 1 1 2\n", "M.obj: the mesh has no faces (\"f\" lines); its other statements are not read")]
    [InlineData(Quad + "csh rm -rf /\nf 1 2 3\nfoo 1\n", "M.obj, line 7: unknown statement \"foo\"")]
    public void Obj_errors_name_the_line_a_statement_starts_on(string text, string message)
    {
        using var log = EngineLog.Capture();
        var e = Assert.Throws<DataFileException>(() => ObjMeshReader.Read(Encoding.UTF8.GetBytes(text), "M.obj", "M"));
        Assert.StartsWith(message, e.Message);
    }

    public static TheoryData<string> ModelFiles => new() { "Meshes/Square.gltf", "Meshes/Square.glb" };

    [Theory]
    [MemberData(nameof(ModelFiles))]
    public void A_gltf_model_loads_like_the_same_square_from_obj(string file)
    {
        using var folder = new DataTestFolder();
        folder.WriteResource(file, file.EndsWith(".glb") ? GltfFile.Glb() : GltfFile.Embedded());
        // The heights 2 to 3 are the glTF square's 0 to 1 plus its node's translation of 2.
        // Texture v runs the other way in OBJ: the first corner is (0, 0) here and (0, 1) in the
        // glTF buffer.
        folder.WriteResource("Meshes/ObjSquare.obj", "v 0 2 0\nv 1 2 0\nv 1 3 0\nv 0 3 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 1\nf 1/1/1 2/2/1 3/3/1 4/4/1\n");
        using var log = EngineLog.Capture();

        // The path has no extension, so the same call serves both the .gltf and the .glb case.
        var mesh = ResourceFolder.Load<Mesh>("Meshes/Square")!;
        var obj = ResourceFolder.Load<Mesh>("Meshes/ObjSquare")!;

        Assert.Equal("Square", mesh.Name);
        Assert.Equal((4, 2), (mesh.VertexCount, mesh.TriangleCount));
        // Corner by corner: the same place, normal and texture coordinates as the OBJ square.
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Looked up by position because the two readers need not order vertices alike. The
            // match is exact, and -1 means no such corner.
            var j = Array.IndexOf(obj.Vertices, mesh.Vertices[i]);
            Assert.True(j >= 0, $"corner {mesh.Vertices[i]} is not one of the OBJ square's");
            Assert.Equal((obj.Normals[j], obj.Uvs[j]), (mesh.Normals[i], mesh.Uvs[i]));
        }
        // And the same faces, towards our camera.
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
            Assert.True(Mesh.FaceNormal(mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]).Z < 0f);
        // Exactly one warning may be logged across both loads, so the OBJ square must read without
        // any.
        Assert.Equal(
            $"Resources/{file}: read as a still mesh; not read: 1 line or point primitives",
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
    }

    /// <summary>
    /// Cutting the .glb to 100 bytes leaves its header promising more data than follows. The
    /// messages are prefixes, compared with StartsWith, so the detail after them is left open.
    /// </summary>
    public static TheoryData<string, byte[], string> BadModels => new()
    {
        { "Meshes/M.gltf", GltfFile.WithBuffer("Square.bin"), "Resources/Meshes/M.gltf: the model needs the separate file 'Square.bin'; export it as .glb, or as .gltf with its buffers and images embedded" },
        { "Meshes/M.glb", GltfFile.Glb()[..100], "Resources/Meshes/M.glb: not a readable glTF model: " },
        { "Meshes/M.gltf", "{ \"asset\": { \"version\": \"2.0\" }, \"meshes\": [] }"u8.ToArray(), "Resources/Meshes/M.gltf: " },
        { "Meshes/M.gltf", "v 0 0 0\n"u8.ToArray(), "Resources/Meshes/M.gltf: not a readable glTF model: " },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void A_model_that_cannot_be_read_is_refused_naming_the_file(string file, byte[] bytes, string message)
    {
        using var folder = new DataTestFolder();
        folder.WriteResource(file, bytes);
        var e = Assert.Throws<DataFileException>(() => ResourceFolder.Load<Mesh>("Meshes/M"));
        Assert.StartsWith(message, e.Message);
    }
}
