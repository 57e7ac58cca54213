using System.Numerics;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using Color = Boardburst.Platform.Rendering.Color;
using PMesh = Boardburst.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;
using PMaterial = Boardburst.Platform.Rendering.Material;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Merges renderers that stand still into a few vertex buffers, so that a level of thousands of
/// small meshes costs a handful of draw calls instead of one each (under a software driver each
/// call costs far more than the vertices in it).
/// </summary>
/// <remarks>
/// A group shares a material and a layer and lies in one cell of space (so that culling still
/// leaves out what the camera cannot see). Vertices are written as <see cref="MergedGeometry"/>
/// says. A renderer joins once it has kept its placement, mesh, material and colour for
/// <see cref="StillFrames"/> frames; the first change takes it out again and it is drawn on its
/// own. A group's buffer is rebuilt only in a frame in which a member joined or left.
/// </remarks>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Frames a renderer must keep still before it is merged: something that moves now and then is not rebuilt over and over.</summary>
    public const int StillFrames = 10;

    /// <summary>The edge of a cell of space that one group covers.</summary>
    private const float CellSize = 8f;

    /// <summary>Meshes larger than this are drawn on their own: merging them saves little and makes rebuilds dear.</summary>
    private const int MaxMemberVertices = 4096;

    /// <summary>
    /// Seconds (of real time, whatever the frame rate) an empty group is kept before it is
    /// forgotten: longer than an attempt, so that the cells emptied by the bursts of a climb, or
    /// left by a character that stood still, are there again when their members come back.
    /// </summary>
    private const double ForgetEmptySeconds = 60;

    /// <summary>Room in a spare group for the parts of a character or a small prop.</summary>
    private const int SpareMembers = 16;

    /// <summary>Indices are 16-bit on the GPU side.</summary>
    private const int MaxGroupVertices = ushort.MaxValue;

    internal readonly record struct GroupKey(PMaterial Material, int Layer, int X, int Y, int Z);

    internal sealed class Member
    {
        public required MeshRenderer Renderer;
        public PMesh? Mesh;
        public int MeshVersion, TransformVersion, Layer;
        public Matrix4x4 World;
        public PMaterial? Material;
        public Color Color;
        public bool Opaque;
        public int Still, JoinedVertices;
        public long Seen;
        public Group? Group;
    }

    internal sealed class Group
    {
        public required GroupKey Key;
        public readonly List<Member> Members = new();
        public Group? Next; // more of the same key once one buffer is full
        public int Vertices;
        public bool Dirty;
        public double EmptySince = double.NaN;
        public RMesh Gpu;
        public bool Valid;
        public Vector3 Centre;
        public float Radius;
        public PMaterial Material => Key.Material;
        public int Layer => Key.Layer;
        public int Count => Members.Count;
    }

    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Member> _all = new();
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _drawn = new();
    private readonly List<MeshRenderer> _loose = new();
    // Renderers come and go all the time (pooled coins, boards shown again): the records of
    // those gone are kept for the next ones, so that steady play allocates nothing.
    private readonly Stack<Member> _spareMembers = new();
    private readonly Stack<Group> _spareGroups = new();
    private long _frame;

    /// <summary>The groups with something to draw, as of the last <see cref="Update"/>.</summary>
    public List<Group> Groups => _drawn;

    /// <summary>The renderers not in any group: drawn one by one.</summary>
    public List<MeshRenderer> Loose => _loose;

    /// <summary>Renderers drawn from merged buffers, as of the last update.</summary>
    public int MergedCount { get; private set; }

    /// <summary>Buffers rebuilt since the start (to check that nothing is rebuilt when nothing changed).</summary>
    public long Rebuilds { get; private set; }

    /// <summary>
    /// Brings the groups up to date with the renderers: once per frame, before any camera draws.
    /// </summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers, double now)
    {
        _frame++;
        _loose.Clear();
        // Sized for every renderer there is, so that a busier frame than any before allocates nothing.
        _loose.EnsureCapacity(renderers.Count);
        _all.EnsureCapacity(renderers.Count);
        var seen = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!_members.TryGetValue(r, out var m))
            {
                m = NewMember(r);
                _members.Add(r, m);
                _all.Add(m);
            }
            if (m.Seen != _frame) seen++;
            m.Seen = _frame;
            var mesh = r.Mesh;
            var material = r.DrawMaterial;
            var color = r.DrawColor;
            var layer = r.SceneObject.Layer;
            var version = r.Transform.Version;
            var meshVersion = mesh?.Version ?? 0;
            var moved = false;
            if (version != m.TransformVersion)
            {
                // A placement set again to what it was (a script or a body writing it every frame) is no move.
                m.TransformVersion = version;
                var world = r.Transform.LocalToWorldMatrix;
                moved = world != m.World;
                m.World = world;
            }
            if (moved || !ReferenceEquals(mesh, m.Mesh) || meshVersion != m.MeshVersion
                || !ReferenceEquals(material, m.Material) || color != m.Color || layer != m.Layer)
            {
                m.Mesh = mesh;
                m.MeshVersion = meshVersion;
                m.Material = material;
                m.Color = color;
                m.Layer = layer;
                m.Opaque = color.A >= 0.999f && !material.Transparent;
                m.Still = 0;
                if (m.Group is not null) Leave(m);
            }
            else if (m.Still < StillFrames)
            {
                m.Still++;
            }
            // A material made see-through later must be drawn in the blended pass.
            if (m.Group is not null && material.Transparent) Leave(m);
            if (m.Group is null && m.Still >= StillFrames && m.Opaque && !material.Transparent && Mergeable(mesh)) Join(m);
            if (m.Group is null && mesh is not null) _loose.Add(r);
        }
        // Renderers disabled or destroyed since the last frame are no longer listed.
        if (seen != _all.Count) Sweep();
        _drawn.Clear();
        MergedCount = 0;
        foreach (var group in _groups.Values)
        {
            // A cell left empty for a while (its renderers gone, or moved on for good) is
            // forgotten, so that the walk stays as short as what is standing; one emptied by a
            // burst is kept for its board's return.
            if (group.Members.Count == 0 && group.Next is null && !group.Dirty)
            {
                // A clock that went back (the engine started afresh) starts the wait again.
                if (double.IsNaN(group.EmptySince) || now < group.EmptySince) group.EmptySince = now;
                if (now - group.EmptySince > ForgetEmptySeconds)
                {
                    if (group.Valid) Raylib_cs.Raylib.UnloadMesh(group.Gpu);
                    _groups.Remove(group.Key);
                    group.Valid = false;
                    group.Gpu = default;
                    // A spare holds on to no material (nor its texture).
                    group.Key = default;
                    _spareGroups.Push(group);
                }
                continue;
            }
            group.EmptySince = double.NaN;
            for (var g = group; g is not null; g = g.Next)
            {
                if (g.Dirty) Rebuild(g);
                if (!g.Valid) continue;
                _drawn.Add(g);
                MergedCount += g.Count;
            }
        }
    }

    private static bool Mergeable(PMesh? mesh) =>
        mesh is not null && mesh.VertexCount > 0 && mesh.TriangleCount > 0 && mesh.VertexCount <= MaxMemberVertices
        && mesh.Normals.Length == mesh.VertexCount;

    private void Sweep()
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var m = _all[i];
            if (m.Seen == _frame) continue;
            if (m.Group is not null) Leave(m);
            _members.Remove(m.Renderer);
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
            // Nothing of the renderer, its mesh or its material is held by a spare record.
            m.Renderer = null!;
            m.Mesh = null;
            m.Material = null;
            _spareMembers.Push(m);
        }
    }

    /// <summary>A record for a renderer seen for the first time: never still, never placed.</summary>
    private Member NewMember(MeshRenderer r)
    {
        if (!_spareMembers.TryPop(out var m))
        {
            // Room among the spares for every record there is, so that keeping them later allocates nothing.
            _spareMembers.EnsureCapacity(_all.Count + 1);
            return new Member { Renderer = r, TransformVersion = r.Transform.Version - 1, World = Unplaced };
        }
        m.Renderer = r;
        m.MeshVersion = m.Layer = m.Still = m.JoinedVertices = 0;
        m.TransformVersion = r.Transform.Version - 1;
        m.World = Unplaced;
        m.Color = default;
        m.Opaque = false;
        m.Seen = 0;
        m.Group = null;
        return m;
    }

    /// <summary>A placement no renderer has, so that the first one seen counts as a move.</summary>
    private static readonly Matrix4x4 Unplaced = new(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    private Group NewGroup(GroupKey key)
    {
        if (!_spareGroups.TryPop(out var g))
        {
            // More cells in use than ever: a quarter more groups are made now, so that the
            // places things first stand still in later (a character landing somewhere new)
            // find one ready instead of making it then.
            var made = _groups.Count + 1;
            var headroom = Math.Max(4, made / 4);
            _spareGroups.EnsureCapacity(made + headroom);
            for (var i = 0; i < headroom; i++) _spareGroups.Push(new Group { Key = default, Members = { Capacity = SpareMembers } });
            return new Group { Key = key };
        }
        g.Key = key;
        g.Next = null;
        g.Vertices = 0;
        g.Dirty = false;
        g.EmptySince = double.NaN;
        g.Centre = default;
        g.Radius = 0f;
        return g;
    }

    private void Join(Member m)
    {
        var p = m.Renderer.Transform.Position;
        var key = new GroupKey(m.Material!, m.Layer, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));
        var mesh = m.Mesh!;
        if (!_groups.TryGetValue(key, out var group))
        {
            group = NewGroup(key);
            _groups.Add(key, group);
        }
        while (group.Vertices + mesh.VertexCount > MaxGroupVertices)
            group = group.Next ??= NewGroup(key);
        group.Members.Add(m);
        group.Vertices += mesh.VertexCount;
        m.JoinedVertices = mesh.VertexCount;
        group.Dirty = true;
        m.Group = group;
    }

    private static void Leave(Member m)
    {
        var group = m.Group!;
        var at = group.Members.IndexOf(m);
        group.Members[at] = group.Members[^1];
        group.Members.RemoveAt(group.Members.Count - 1);
        group.Vertices -= m.JoinedVertices;
        group.Dirty = true;
        m.Group = null;
    }

    private void Rebuild(Group g)
    {
        g.Dirty = false;
        Rebuilds++;
        if (g.Valid) Raylib_cs.Raylib.UnloadMesh(g.Gpu);
        g.Valid = false;
        g.Gpu = default;
        // Counts are taken again from the members as they are now (a member's mesh may have changed since it joined).
        int vertices = 0, indices = 0;
        foreach (var m in g.Members)
        {
            vertices += m.Mesh!.VertexCount;
            indices += m.Mesh.Triangles.Length;
        }
        g.Vertices = vertices;
        if (vertices == 0) return;
        var gpu = new RMesh(vertices, indices / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var pos = gpu.VerticesAs<Vector3>();
        var nor = gpu.NormalsAs<Vector3>();
        var uv = gpu.TexCoordsAs<Vector2>();
        var col = gpu.ColorsAs<Raylib_cs.Color>();
        var idx = gpu.IndicesAs<ushort>();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int v0 = 0, i0 = 0;
        foreach (var m in g.Members)
        {
            var mesh = m.Mesh!;
            var written = MergedGeometry.Write(mesh, m.World, m.Color, false, pos, nor, uv, col, v0);
            for (var k = v0; k < v0 + written; k++)
            {
                min = Vector3.Min(min, pos[k]);
                max = Vector3.Max(max, pos[k]);
            }
            // Reversed winding, as for a mesh uploaded on its own (see MeshCache).
            var tris = mesh.Triangles;
            for (var t = 0; t < tris.Length; t += 3)
            {
                idx[i0 + t] = (ushort)(v0 + tris[t]);
                idx[i0 + t + 1] = (ushort)(v0 + tris[t + 2]);
                idx[i0 + t + 2] = (ushort)(v0 + tris[t + 1]);
            }
            v0 += written;
            i0 += tris.Length;
        }
        g.Centre = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
        StaticMeshUpload.Upload(ref gpu);
        g.Gpu = gpu;
        g.Valid = true;
    }

    public void Dispose()
    {
        foreach (var group in _groups.Values)
            for (var g = group; g is not null; g = g.Next)
                if (g.Valid) Raylib_cs.Raylib.UnloadMesh(g.Gpu);
        _groups.Clear();
        _members.Clear();
        _all.Clear();
        _drawn.Clear();
        _loose.Clear();
    }
}
