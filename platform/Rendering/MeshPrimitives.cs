/*
 * Each shape method collects vertices and faces in a Builder, then has it build the mesh. Round
 * shapes take their directions from RingDir, and the sphere and the capsule's halves come from
 * Rings, which lays out latitude rows and joins neighbouring ones. Faces name vertices by their
 * index in order of adding, so reordering the Add calls breaks the index arithmetic below them.
 * Vertices must be added before the faces that use them, because Triangle reads their positions
 * and normals to choose the winding. Shapes may therefore list corners in either direction round a
 * face.
 */
using System.Numerics;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Built-in shapes, centred on the origin: a unit cube, a sphere of diameter 1, a cylinder and a
/// capsule of diameter 1 and height 2 along y, a 10 × 10 plane facing up and a unit quad in the
/// xy plane facing the viewer (−z). Each call builds a new mesh.
/// </summary>
public static class MeshPrimitives
{
    public static Mesh Cube()
    {
        var b = new Builder("Cube");
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // u may be any axis not parallel to n; a parallel one would make the cross product
            // zero and flatten the face. For n = +X, u is +Y and v is +Z, so the first corner is
            // (0.5, −0.5, −0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build();
    }

    public static Mesh Sphere(int longitudes = 24, int latitudes = 16)
    {
        var b = new Builder("Sphere");
        Rings(b, longitudes, latitudes, 0.5f, 0f, 0, latitudes);
        return b.Build();
    }

    public static Mesh Capsule(int longitudes = 24, int latitudes = 16)
    {
        var b = new Builder("Capsule");
        // An odd count is raised by one so that latitudes / 2 falls on the equator: 15 becomes 16,
        // and both halves use row 8.
        latitudes += latitudes % 2;
        // Upper hemisphere around y = +0.5, lower around y = −0.5: the rings of a sphere split at its equator.
        Rings(b, longitudes, latitudes, 0.5f, 0.5f, 0, latitudes / 2);
        Rings(b, longitudes, latitudes, 0.5f, -0.5f, latitudes / 2, latitudes);
        // The band between the two equators.
        var top = b.Count;
        // Even offsets from top are upper vertices, odd ones lower. Both take 0.5 as their second
        // texture coordinate, as the equator rows do, so the texture meets at the joins.
        for (var i = 0; i <= longitudes; i++)
        {
            var n = RingDir(i, longitudes);
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)longitudes, 0.5f));
            b.Add(n * 0.5f - new Vector3(0, 0.5f, 0), n, new Vector2(i / (float)longitudes, 0.5f));
        }
        for (var i = 0; i < longitudes; i++)
            b.Quad(top + i * 2, top + i * 2 + 2, top + i * 2 + 3, top + i * 2 + 1);
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder("Cylinder");
        var side = b.Count;
        // One column more than there are segments: the last stands where the first does but has u
        // = 1 instead of 0, so the texture does not run backwards across the last segment.
        for (var i = 0; i <= segments; i++)
        {
            var n = RingDir(i, segments);
            b.Add(n * 0.5f + Vector3.UnitY, n, new Vector2(i / (float)segments, 1));
            b.Add(n * 0.5f - Vector3.UnitY, n, new Vector2(i / (float)segments, 0));
        }
        for (var i = 0; i < segments; i++)
            b.Quad(side + i * 2, side + i * 2 + 2, side + i * 2 + 3, side + i * 2 + 1);
        // The caps need their own rim vertices because their normals point along y, while those of
        // the side point outwards. The vector n serves as both the cap's centre and its normal.
        foreach (var y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            var centre = b.Add(n, n, new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var d = RingDir(i, segments);
                b.Add(d * 0.5f + n, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            // Rim vertex i has index centre + 1 + i; the repeated last rim vertex closes the fan
            // without wrapping the index.
            for (var i = 0; i < segments; i++)
                b.Triangle(centre, centre + 1 + i, centre + 2 + i);
        }
        return b.Build();
    }

    /// <summary>A 10 × 10 plane in xz, facing +y, in <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Mesh Plane(int cells = 10)
    {
        var b = new Builder("Plane");
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3(x * 10f / cells - 5f, 0, z * 10f / cells - 5f), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so that is the step to the next row. With 10
                // cells the first square is 0, 1, 12, 11.
                var i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        return b.Build();
    }

    /// <summary>A 1 × 1 square in the xy plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        // In this order the triangles face +z, against the normals, so the builder stores the
        // first as 0, 2, 1.
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    /// <summary>
    /// Unit direction in the xz plane at i / segments of a full turn: +x for i = 0, +z for 6 of 24.
    /// i = segments returns to the start, up to rounding.
    /// </summary>
    private static Vector3 RingDir(int i, int segments)
    {
        var a = i * MathF.Tau / segments;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>
    /// Adds rows fromLat to toLat, both included, of a sphere cut into latitudes bands; row 0 is
    /// the top pole and row latitudes the bottom one. Only yOffset moves the positions, so normals
    /// still point away from the sphere's own centre.
    /// </summary>
    private static void Rings(Builder b, int longitudes, int latitudes, float radius, float yOffset, int fromLat, int toLat)
    {
        // Indices start from here because the capsule calls this twice on one builder.
        var first = b.Count;
        for (var lat = fromLat; lat <= toLat; lat++)
        {
            var phi = MathF.PI * lat / latitudes;
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            for (var lon = 0; lon <= longitudes; lon++)
            {
                var d = RingDir(lon, longitudes);
                var n = new Vector3(d.X * r, y, d.Z * r);
                b.Add(n * radius + new Vector3(0, yOffset, 0), n, new Vector2(lon / (float)longitudes, 1f - lat / (float)latitudes));
            }
        }
        var row = longitudes + 1;
        for (var lat = 0; lat < toLat - fromLat; lat++)
            for (var lon = 0; lon < longitudes; lon++)
            {
                var i = first + lat * row + lon;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
    }

    /// <summary>Collects vertices and triangles; every triangle is turned to face along its vertices' normals.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position);
            _n.Add(normal);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            // The cross product's length is twice the triangle's area, and its direction is the
            // side the triangle faces.
            var face = Mesh.FaceNormal(_v[a], _v[b], _v[c]);
            // Pole rows of a sphere give zero-area triangles; they draw nothing, so leave them out.
            if (face.LengthSquared() < 1e-14f) return;
            // Swapping two corners reverses the winding, which turns the front face to the side of
            // the normals.
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>
        /// The corners must follow the outline, since the split runs along the diagonal from a to
        /// c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build()
        {
            // Vertices go in first: the Triangles setter checks each index against the vertices
            // already set and would throw on an empty mesh.
            var m = new Mesh(name) { Vertices = _v.ToArray() };
            m.Triangles = _t.ToArray();
            m.Normals = _n.ToArray();
            m.Uvs = _uv.ToArray();
            return m;
        }
    }
}
