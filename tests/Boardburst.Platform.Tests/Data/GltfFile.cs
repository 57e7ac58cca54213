using System.Buffers.Binary;
using System.Text;

namespace Boardburst.Platform.Tests.Data;

/// <summary>A glTF model as a modelling tool exports it, in both of the format's containers.</summary>
internal static class GltfFile
{
    /// <summary>
    /// The square of the OBJ test (facing the tool's viewer, texture coordinates across it) as a
    /// tool exports it to glTF: placed by its node 2 up, with normals, texture coordinates from the
    /// top left, 16-bit indices, and a line primitive beside the triangles.
    /// </summary>
    private static (string Json, byte[] Buffer) SquareModel()
    {
        var buffer = new MemoryStream();
        void Floats(params float[] values)
        {
            foreach (var v in values) buffer.Write(BitConverter.GetBytes(v));
        }
        Floats(0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0); // positions, 48 bytes
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1); // normals, 48 bytes
        Floats(0, 1, 1, 1, 1, 0, 0, 0); // texture coordinates, v down: 32 bytes
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 }) buffer.Write(BitConverter.GetBytes(i)); // 12 bytes
        var json = """
            {
              "asset": { "version": "2.0", "generator": "a modelling tool's exporter" },
              "scene": 0,
              "scenes": [ { "nodes": [ 0 ] } ],
              "nodes": [ { "name": "Square", "mesh": 0, "translation": [ 0, 2, 0 ] } ],
              "meshes": [ { "name": "Square", "primitives": [
                { "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3, "material": 0 },
                { "attributes": { "POSITION": 0 }, "mode": 1 } ] } ],
              "materials": [ { "name": "Wood", "pbrMetallicRoughness": { "baseColorFactor": [ 0.8, 0.5, 0.2, 1 ] } } ],
              "buffers": [ { "byteLength": 140 BUFFER_URI } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 48, "target": 34962 },
                { "buffer": 0, "byteOffset": 48, "byteLength": 48, "target": 34962 },
                { "buffer": 0, "byteOffset": 96, "byteLength": 32, "target": 34962 },
                { "buffer": 0, "byteOffset": 128, "byteLength": 12, "target": 34963 } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
                { "bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3" },
                { "bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2" },
                { "bufferView": 3, "componentType": 5123, "count": 6, "type": "SCALAR" } ]
            }
            """;
        return (json, buffer.ToArray());
    }

    /// <summary>The .gltf text, its buffer at <paramref name="bufferUri"/>.</summary>
    public static byte[] WithBuffer(string bufferUri)
    {
        var (json, _) = SquareModel();
        return Encoding.UTF8.GetBytes(json.Replace("BUFFER_URI", $", \"uri\": \"{bufferUri}\""));
    }

    /// <summary>The .gltf text with its buffer embedded as a data URI.</summary>
    public static byte[] Embedded() =>
        WithBuffer("data:application/octet-stream;base64," + Convert.ToBase64String(SquareModel().Buffer));

    /// <summary>The binary container: a header, the JSON chunk padded with spaces, the buffer chunk padded with zeros.</summary>
    public static byte[] Glb()
    {
        var (json, buffer) = SquareModel();
        var text = Encoding.UTF8.GetBytes(json.Replace("BUFFER_URI", ""));
        var jsonChunk = text.Concat(Enumerable.Repeat((byte)' ', (4 - text.Length % 4) % 4)).ToArray();
        var binChunk = buffer.Concat(new byte[(4 - buffer.Length % 4) % 4]).ToArray();
        var glb = new byte[12 + 8 + jsonChunk.Length + 8 + binChunk.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67); // "glTF"
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonChunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A); // "JSON"
        jsonChunk.CopyTo(glb, 20);
        var bin = 20 + jsonChunk.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(bin), (uint)binChunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(bin + 4), 0x004E4942); // "BIN\0"
        binChunk.CopyTo(glb, bin + 8);
        return glb;
    }
}
