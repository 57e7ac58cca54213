using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Meshes from Wavefront .obj files (see <see cref="ObjMeshReader"/>) and from glTF 2.0 models,
/// .gltf or .glb (see <see cref="GltfMeshReader"/>).
/// </summary>
internal sealed class MeshLoader : IAssetLoader
{
    public Type AssetType => typeof(Mesh);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".obj", ".gltf", ".glb" };

    public object Load(AssetSource source)
    {
        var name = System.IO.Path.GetFileName(source.Path);
        return source.FileName.EndsWith(".obj", StringComparison.OrdinalIgnoreCase)
            ? ObjMeshReader.Read(source.Bytes.Span, source.FileName, name)
            : GltfMeshReader.Read(source.Bytes, source.FileName, name);
    }
}
