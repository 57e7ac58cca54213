using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PMesh = Boardburst.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// The GPU copies of platform meshes, uploaded on first use and again when the mesh changes.
/// Copies unused for a while are released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int KeepUnusedFrames = 300;

    // A value in the table, not an object of its own: a mesh uploaded again after it was
    // released allocates nothing.
    private struct Entry
    {
        public RMesh Gpu;
        public int Version;
        public long LastUsed;
        public bool Valid;
    }

    private readonly Dictionary<PMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The uploaded copy, or false for a mesh that cannot be drawn (empty or too large).</summary>
    public bool TryGet(PMesh mesh, out RMesh gpu)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh, out var known);
        if (!known) e.Version = int.MinValue;
        e.LastUsed = _frame;
        if (e.Version != mesh.Version)
        {
            if (e.Valid) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
            e.Valid = Upload(mesh, out e.Gpu);
            e.Version = mesh.Version;
        }
        gpu = e.Gpu;
        return e.Valid;
    }

    /// <summary>Ends a frame: releases copies not used for <see cref="KeepUnusedFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > KeepUnusedFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            if (_entries.Remove(mesh, out var e) && e.Valid) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
        }
        _stale.Clear();
    }

    private static unsafe bool Upload(PMesh mesh, out RMesh gpu)
    {
        gpu = default;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        // Indices are 16-bit on the GPU side.
        if (verts.Length == 0 || tris.Length == 0 || verts.Length > ushort.MaxValue) return false;
        var normals = mesh.Normals;
        if (normals.Length != verts.Length)
        {
            var withNormals = mesh.Clone();
            withNormals.RecalculateNormals();
            normals = withNormals.Normals;
        }
        gpu = new RMesh(verts.Length, tris.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        verts.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        var uv = gpu.TexCoordsAs<Vector2>();
        if (mesh.Uvs.Length == verts.Length) mesh.Uvs.AsSpan().CopyTo(uv);
        else uv.Clear();
        if (mesh.Colors.Length == verts.Length)
        {
            gpu.AllocColors();
            var colors = gpu.ColorsAs<Raylib_cs.Color>();
            for (var i = 0; i < verts.Length; i++) colors[i] = RaylibSpace.Color(mesh.Colors[i]);
        }
        var idx = gpu.IndicesAs<ushort>();
        // Our front faces run clockwise on screen, the library's counter-clockwise (the mirror
        // leaves the picture, and so the on-screen winding, as it is): reverse every triangle.
        for (var t = 0; t < tris.Length; t += 3)
        {
            idx[t] = (ushort)tris[t];
            idx[t + 1] = (ushort)tris[t + 2];
            idx[t + 2] = (ushort)tris[t + 1];
        }
        StaticMeshUpload.Upload(ref gpu);
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Valid) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
        _entries.Clear();
    }
}
