using System.Numerics;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours,
/// and three vertex indices per triangle. A triangle's front face is the one from which its
/// vertices run clockwise (left-handed world), which is also where its recalculated normal points.
/// </summary>
/// <remarks>
/// The arrays are handed over, not copied; after changing one in place, call
/// <see cref="MarkChanged"/> so that the window host uploads it again.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Counts every change; the window host re-uploads when it moves.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of three, or an index is outside the vertices.</exception>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Mesh '{Name}': {value.Length} triangle indices is not a multiple of 3.", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"Mesh '{Name}': triangle index {i} is outside the {_vertices.Length} vertices.", nameof(value));
            _triangles = value;
            MarkChanged();
        }
    }

    /// <summary>One per vertex, or empty (then the host lights the mesh with recalculated normals).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    public Vector2[] Uvs
    {
        get => _uvs;
        set { _uvs = value ?? Array.Empty<Vector2>(); MarkChanged(); }
    }

    /// <summary>One per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); MarkChanged(); }
    }

    public void MarkChanged() => Version++;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uvs = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        MarkChanged();
    }

    /// <summary>
    /// Each vertex normal becomes the normalised sum of the face normals of the triangles that use
    /// it (area-weighted). Vertices used by no triangle, or only by degenerate ones, get zero.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(normals);
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.Zero;
        }
        _normals = normals;
        MarkChanged();
    }

    /// <summary>The (unnormalised, area-weighted) normal of the front face of triangle a, b, c.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>The smallest box around the vertices (zero at the origin for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m._vertices = (Vector3[])_vertices.Clone();
        m._triangles = (int[])_triangles.Clone();
        m._normals = (Vector3[])_normals.Clone();
        m._uvs = (Vector2[])_uvs.Clone();
        m._colors = (Color[])_colors.Clone();
        return m;
    }
}
