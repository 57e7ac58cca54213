/*
 * Passes an .obj file's bytes to ObjMeshReader, along with the file name and the last part of the
 * asset path ("Models/Coin" gives "Coin").
 */
using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Resources;

/// <summary>Meshes from Wavefront .obj files (see <see cref="ObjMeshReader"/>).</summary>
internal sealed class MeshLoader : IAssetLoader
{
    public Type AssetType => typeof(Mesh);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".obj" };

    public object Load(AssetSource source) =>
        ObjMeshReader.Read(source.Bytes.Span, source.FileName, System.IO.Path.GetFileName(source.Path));
}
