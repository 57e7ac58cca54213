/*
 * Checks the mesh rules that drawing relies on: which side of a triangle is its front, how normals
 * are computed, which index lists are accepted, and the size and facing of the built-in shapes. A
 * triangle's front is the side from which its vertices run clockwise. The small meshes are built
 * by hand so that their normals can be worked out on paper, while the closed shapes go through
 * Make by name and are checked triangle by triangle.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Recalculated_normal_points_to_the_side_the_vertices_run_clockwise()
    {
        // Seen from −z (a camera looking along +z) these run up, then right: clockwise.
        var m = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        // Triangles are assigned after Vertices, because the setter checks each index against the
        // vertices present.
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Shared_vertex_normal_is_the_normalised_sum_and_unused_vertices_get_zero()
    {
        // Two faces of a roof meeting at the ridge (vertices 0 and 1): one facing −z, one facing +y.
        var m = new Mesh
        {
            Vertices = new[]
            {
                new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0),
                new Vector3(0, 1, 1), new Vector3(1, 1, 1), new Vector3(9, 9, 9),
            },
        };
        // The first two triangles are the front face (−z), the last two the top (+y).
        m.Triangles = new[] { 2, 0, 1, 2, 1, 3, 0, 4, 5, 0, 5, 1 };
        m.RecalculateNormals();
        Assert.Equal(-Vector3.UnitZ, m.Normals[3]);
        Assert.Equal(Vector3.UnitY, m.Normals[4]);
        // Vertex 1 is in both front triangles and one top triangle (all of the same area).
        var ridge = Vector3.Normalize(new Vector3(0, 1, -2));
        Assert.True(Vector3.Distance(ridge, m.Normals[1]) < 1e-5f, m.Normals[1].ToString());
        // Vertex 0 is the mirror case, with one front triangle and two top ones: (0, 0, −1) + 2 ×
        // (0, 1, 0) = (0, 2, −1).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 2, -1)), m.Normals[0]) < 1e-5f, m.Normals[0].ToString());
        // No triangle uses vertex 6; its sum stays zero and must not become NaN through
        // normalising.
        Assert.Equal(Vector3.Zero, m.Normals[6]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void Triangles_must_come_in_threes_and_index_existing_vertices(int badIndex)
    {
        // Four vertices allow indices 0 to 3, so 3 is the last valid one and 7 is refused.
        var m = new Mesh { Vertices = new Vector3[4] };
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        if (badIndex >= 4) Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1, badIndex });
        else m.Triangles = new[] { 0, 1, badIndex };
    }

    public static TheoryData<string> Primitives => new() { "cube", "sphere", "cylinder", "capsule" };

    /// <summary>
    /// A name added to Primitives needs its own arm here, since an unmatched one yields the
    /// capsule.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "cube" => MeshPrimitives.Cube(),
        "sphere" => MeshPrimitives.Sphere(),
        "cylinder" => MeshPrimitives.Cylinder(),
        _ => MeshPrimitives.Capsule(),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Closed_primitives_face_outwards_with_unit_normals(string kind)
    {
        var m = Make(kind);
        Assert.True(m.TriangleCount > 0);
        var t = m.Triangles;
        var v = m.Vertices;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Convex shapes around the origin: every front face looks away from it.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{kind} triangle {i / 3} faces inwards");
        }
        // Curved shapes may have normals that differ from their face normals, so only the length
        // is checked.
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Theory]
    [InlineData("cube", 1f, 1f)]
    [InlineData("sphere", 1f, 1f)]
    [InlineData("cylinder", 1f, 2f)]
    [InlineData("capsule", 1f, 2f)]
    public void Primitive_sizes(string kind, float width, float height)
    {
        // Width is compared on both X and Z, so a shape stretched along one of them fails.
        var (min, max) = Make(kind).Bounds;
        Assert.Equal(width, max.X - min.X, 3);
        Assert.Equal(width, max.Z - min.Z, 3);
        Assert.Equal(height, max.Y - min.Y, 3);
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_the_viewer()
    {
        var plane = MeshPrimitives.Plane();
        var quad = MeshPrimitives.Quad();
        // The plane is 10 × 10, centred on the origin and flat at y = 0.
        Assert.Equal((new Vector3(-5, 0, -5), new Vector3(5, 0, 5)), plane.Bounds);
        var p = plane.Triangles;
        Assert.True(Vector3.Dot(Mesh.FaceNormal(plane.Vertices[p[0]], plane.Vertices[p[1]], plane.Vertices[p[2]]), Vector3.UnitY) > 0);
        var q = quad.Triangles;
        // The viewer looks along +z, so a quad facing it has its front towards −z.
        Assert.True(Vector3.Dot(Mesh.FaceNormal(quad.Vertices[q[0]], quad.Vertices[q[1]], quad.Vertices[q[2]]), -Vector3.UnitZ) > 0);
    }
}
