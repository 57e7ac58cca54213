using System.Numerics;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using SharpGLTF.Schema2;
using Mesh = Boardburst.Platform.Rendering.Mesh;

namespace Boardburst.Platform.Data;

/// <summary>
/// Reads a glTF 2.0 model (.gltf with its buffers embedded, or .glb) into one <see cref="Mesh"/>:
/// the triangles of every mesh of its scene, each placed by its node's transform, with positions,
/// normals, the first texture coordinates and the first vertex colours, and indices. Materials,
/// textures and images, skins (a skinned mesh is read in its bind pose), animations, morph
/// targets, cameras and lights are not read; line and point primitives are skipped.
/// </summary>
/// <remarks>
/// glTF is right-handed, +y up, with counter-clockwise front faces and texture coordinates from
/// the top left; our world is left-handed with clockwise front faces and v from the bottom. As
/// for OBJ, z is mirrored and each triangle reversed, so that the model looks as it did in the
/// tool, its front (+z) towards our camera; v becomes 1 − v.
/// </remarks>
internal static class GltfMeshReader
{
    /// <summary>The largest file read: a .glb may carry its textures too, which are not read.</summary>
    public const int MaxFileBytes = 256 << 20;

    public static Mesh Read(ReadOnlyMemory<byte> bytes, string file, string name)
    {
        if (bytes.Length > MaxFileBytes)
            throw new DataFileException(file, 0, $"the file has {bytes.Length} bytes, more than the {MaxFileBytes >> 20} MB a model file may have");
        try
        {
            var context = ReadContext.Create(uri => throw new DataFileException(file, 0,
                $"the model needs the separate file '{uri}'; export it as .glb, or as .gltf with its buffers and images embedded"));
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            return Build(context.ReadSchema2(stream), file, name);
        }
        // The library reports a broken file by whatever its parser or accessors happen to throw.
        catch (Exception e) when (e is not (DataFileException or OutOfMemoryException))
        {
            throw new DataFileException(file, 0, $"not a readable glTF model: {e.Message}", e);
        }
    }

    private static Mesh Build(ModelRoot model, string file, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        bool allNormals = true, anyUv = false, anyColor = false;
        int skippedPrimitives = 0, morphed = 0, skinned = 0;
        foreach (var node in MeshNodes(model))
        {
            if (node.Skin is not null) skinned++;
            var world = node.WorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring node turns its faces over once more.
            var keepWinding = world.GetDeterminant() < 0;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    skippedPrimitives++;
                    continue;
                }
                if (primitive.MorphTargetsCount > 0) morphed++;
                var position = primitive.GetVertexAccessor("POSITION");
                if (position is null) throw new DataFileException(file, 0, $"a primitive of the mesh \"{node.Mesh.Name}\" has no positions");
                var first = positions.Count;
                if (first + position.Count > ObjMeshReader.MaxVertices)
                    throw new DataFileException(file, 0, $"the model has more than {ObjMeshReader.MaxVertices} vertices, more than the window draws");
                foreach (var p in position.AsVector3Array()) positions.Add(Mirror(Vector3.Transform(p, world)));
                if (primitive.GetVertexAccessor("NORMAL") is { } normal)
                {
                    foreach (var n in normal.AsVector3Array())
                    {
                        var m = Vector3.Normalize(Mirror(Vector3.TransformNormal(n, normalMatrix)));
                        normals.Add(float.IsFinite(m.X) ? m : Vector3.Zero);
                    }
                }
                else
                {
                    allNormals = false;
                    normals.AddRange(Enumerable.Repeat(Vector3.Zero, position.Count));
                }
                if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uv)
                {
                    anyUv = true;
                    foreach (var t in uv.AsVector2Array()) uvs.Add(new Vector2(t.X, 1f - t.Y));
                }
                else
                {
                    uvs.AddRange(Enumerable.Repeat(Vector2.Zero, position.Count));
                }
                if (primitive.GetVertexAccessor("COLOR_0") is { } color)
                {
                    anyColor = true;
                    foreach (var c in color.AsColorArray(1f)) colors.Add(new Color(c.X, c.Y, c.Z, c.W));
                }
                else
                {
                    colors.AddRange(Enumerable.Repeat(Color.White, position.Count));
                }
                if (normals.Count != positions.Count || uvs.Count != positions.Count || colors.Count != positions.Count)
                    throw new DataFileException(file, 0, $"a primitive of the mesh \"{node.Mesh.Name}\" has attributes of different lengths");
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    if (a >= position.Count || b >= position.Count || c >= position.Count)
                        throw new DataFileException(file, 0, $"a triangle of the mesh \"{node.Mesh.Name}\" names a vertex outside its {position.Count}");
                    if (triangles.Count / 3 >= ObjMeshReader.MaxTriangles)
                        throw new DataFileException(file, 0, $"the model has more than {ObjMeshReader.MaxTriangles} triangles");
                    triangles.Add(first + a);
                    triangles.Add(first + (keepWinding ? b : c));
                    triangles.Add(first + (keepWinding ? c : b));
                }
            }
        }
        if (triangles.Count == 0) throw new DataFileException(file, 0, "the model has no triangles in its scene");

        var unread = new List<string>();
        if (skinned > 0) unread.Add("skins (the mesh is read in its bind pose)");
        if (model.LogicalAnimations.Count > 0) unread.Add($"{model.LogicalAnimations.Count} animations");
        if (morphed > 0) unread.Add("morph targets");
        if (skippedPrimitives > 0) unread.Add($"{skippedPrimitives} line or point primitives");
        if (unread.Count > 0) EngineLog.Warning($"{file}: read as a still mesh; not read: {string.Join(", ", unread)}");

        var mesh = new Mesh(name) { Vertices = positions.ToArray() };
        if (anyUv) mesh.Uvs = uvs.ToArray();
        if (anyColor) mesh.Colors = colors.ToArray();
        mesh.Triangles = triangles.ToArray();
        if (allNormals) mesh.Normals = normals.ToArray();
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The nodes with a mesh in the model's scene (the default one, or else the first).</summary>
    private static IEnumerable<Node> MeshNodes(ModelRoot model)
    {
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var nodes = scene is null ? model.LogicalNodes.Where(n => n.VisualParent is null) : scene.VisualChildren;
        return nodes.SelectMany(root => Node.Flatten(root)).Where(n => n.Mesh is not null);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
