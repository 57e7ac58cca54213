using System.Numerics;
using Boardburst.Platform.Rendering;
using PMaterial = Boardburst.Platform.Rendering.Material;
using RMesh = Raylib_cs.Mesh;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Small opaque meshes that are not merged for good (the fragments of a board that has burst,
/// flying) are gathered per material and layer and drawn as one buffer, written afresh in each
/// frame: placing a few thousand vertices on the CPU costs far less than a draw call for each.
/// </summary>
/// <remarks>
/// Vertices are written as <see cref="MergedGeometry"/> says. Buffers grow to
/// what the busiest frame needed and are then reused; nothing is allocated per frame.
/// </remarks>
internal sealed class MovingBatches : IDisposable
{
    /// <summary>Larger meshes are drawn on their own: writing them every frame would cost more than the call.</summary>
    public const int MaxMeshVertices = 256;

    internal sealed class Batch
    {
        public required PMaterial Material;
        public readonly List<MeshRenderer> Members = new();
        public RMesh Gpu;
        public int Capacity;
        public bool Valid;
    }

    private readonly Dictionary<(PMaterial, int), Batch> _batches = new();
    private readonly List<Batch> _filled = new();

    /// <summary>True when <paramref name="r"/> (opaque, in view) can be drawn in a moving batch; it is then taken.</summary>
    public bool TryAdd(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        if (mesh.VertexCount == 0 || mesh.VertexCount > MaxMeshVertices || mesh.TriangleCount == 0 || mesh.Normals.Length != mesh.VertexCount) return false;
        var key = (r.DrawMaterial, r.SceneObject.Layer);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Material = r.DrawMaterial };
            _batches.Add(key, batch);
        }
        if (batch.Members.Count == 0) _filled.Add(batch);
        batch.Members.Add(r);
        return true;
    }

    /// <summary>Writes and draws (through <paramref name="renderer"/>) every batch gathered since the last call, and empties them.</summary>
    public void Flush(SceneRenderer renderer)
    {
        for (var i = 0; i < _filled.Count; i++)
        {
            var batch = _filled[i];
            var used = Fill(batch);
            if (used > 0) renderer.DrawMerged(batch.Gpu, batch.Material, used);
            batch.Members.Clear();
        }
        _filled.Clear();
    }

    private static unsafe int Fill(Batch batch)
    {
        var needed = 0;
        foreach (var r in batch.Members) needed += r.Mesh!.Triangles.Length;
        if (needed > batch.Capacity)
        {
            if (batch.Valid) Raylib_cs.Raylib.UnloadMesh(batch.Gpu);
            var capacity = Math.Max(1024, batch.Capacity * 2);
            while (capacity < needed) capacity *= 2;
            // Drawn without indices: every corner of every triangle is a vertex of its own.
            var gpu = new RMesh(capacity, capacity / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocTexCoords();
            gpu.AllocColors();
            Raylib_cs.Raylib.UploadMesh(ref gpu, true);
            batch.Gpu = gpu;
            batch.Capacity = capacity;
            batch.Valid = true;
        }
        var pos = batch.Gpu.VerticesAs<Vector3>();
        var nor = batch.Gpu.NormalsAs<Vector3>();
        var uv = batch.Gpu.TexCoordsAs<Vector2>();
        var col = batch.Gpu.ColorsAs<Raylib_cs.Color>();
        var o = 0;
        foreach (var r in batch.Members)
        {
            o += MergedGeometry.Write(r.Mesh!, r.Transform.LocalToWorldMatrix, r.DrawColor, true, pos, nor, uv, col, o);
        }
        var gpuMesh = batch.Gpu;
        Raylib_cs.Raylib.UpdateMeshBuffer(gpuMesh, 0, gpuMesh.Vertices, o * sizeof(Vector3), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(gpuMesh, 1, gpuMesh.TexCoords, o * sizeof(Vector2), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(gpuMesh, 2, gpuMesh.Normals, o * sizeof(Vector3), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(gpuMesh, 3, gpuMesh.Colors, o * 4, 0);
        return o;
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values)
            if (batch.Valid) Raylib_cs.Raylib.UnloadMesh(batch.Gpu);
        _batches.Clear();
        _filled.Clear();
    }
}
