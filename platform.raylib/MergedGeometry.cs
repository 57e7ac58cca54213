using System.Numerics;
using Boardburst.Platform.Rendering;
using PMesh = Boardburst.Platform.Rendering.Mesh;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Writes meshes into a merged buffer: placed in world space, the renderer's colour in every
/// vertex, normals carried by the inverse transpose of the world matrix (the transform the
/// shader applies to a mesh drawn on its own, so the light falls alike).
/// </summary>
internal static class MergedGeometry
{
    /// <summary>
    /// Writes <paramref name="mesh"/> from <paramref name="at"/> on: each vertex once (for an
    /// index buffer), or with <paramref name="corners"/> each corner of each triangle in the
    /// library's winding (for drawing without indices). Returns the number of vertices written.
    /// </summary>
    public static int Write(PMesh mesh, in Matrix4x4 world, Color color, bool corners,
        Span<Vector3> pos, Span<Vector3> nor, Span<Vector2> uv, Span<Raylib_cs.Color> col, int at)
    {
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var hasUv = uvs.Length == verts.Length;
        var hasColors = colors.Length == verts.Length;
        var tint = RaylibSpace.Color(color);
        var tris = mesh.Triangles;
        var count = corners ? tris.Length : verts.Length;
        for (var n = 0; n < count; n++)
        {
            // Corners 0, 2, 1 of each triangle: reversed, as for a mesh uploaded on its own (see MeshCache).
            var k = corners ? tris[n - n % 3 + (3 - n % 3) % 3] : n;
            var o = at + n;
            pos[o] = Vector3.Transform(verts[k], world);
            nor[o] = Vector3.TransformNormal(normals[k], normalMatrix);
            uv[o] = hasUv ? uvs[k] : Vector2.Zero;
            col[o] = hasColors ? RaylibSpace.Color(colors[k] * color) : tint;
        }
        return count;
    }
}
