using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Uploads a mesh whose buffers are never written again and frees the CPU-side vertex arrays it
/// was filled from: drawing reads only the vertex buffers, and a changed mesh is built and
/// uploaded anew, so those arrays would stay in memory as a second copy of every vertex for
/// nothing. The index array stays: the library draws a mesh by its indices only while it has
/// them on the CPU side (it is a ninth of the vertices' size).
/// </summary>
internal static unsafe class StaticMeshUpload
{
    /// <summary>Uploads <paramref name="mesh"/> as a static buffer set and releases its CPU vertex arrays (unloading it stays as it was).</summary>
    public static void Upload(ref RMesh mesh)
    {
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        Free(ref mesh.Vertices);
        Free(ref mesh.Normals);
        Free(ref mesh.TexCoords);
        Free(ref mesh.Colors);
    }

    private static void Free<T>(ref T* array) where T : unmanaged
    {
        if (array is null) return;
        Raylib_cs.Raylib.MemFree(array);
        array = null;
    }
}
