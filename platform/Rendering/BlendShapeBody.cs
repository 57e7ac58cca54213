using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A body whose shape blends between <see cref="BaseMesh"/> (weight 0) and the same mesh with
/// its vertices at <see cref="TargetVertices"/> (weight 100). It draws through the mesh renderer
/// on its object, which it gives a mesh of its own.
/// </summary>
public sealed class BlendShapeBody : BehaviourComponent
{
    public const float MaxWeight = 100f;

    public Mesh? BaseMesh;

    /// <summary>The shape at full weight, one position per vertex of <see cref="BaseMesh"/>.</summary>
    public Vector3[] TargetVertices = Array.Empty<Vector3>();

    /// <summary>
    /// The shape at full weight as a mesh of its own (a blend target exported beside the base, with
    /// the same vertices in the same order); when set, it wins over <see cref="TargetVertices"/>.
    /// </summary>
    public Mesh? TargetMesh;

    [SceneField] private float _weight;
    private Mesh? _working;
    private float _appliedWeight = float.NaN;
    private Vector3[]? _appliedTarget;

    /// <summary>The blend weight, 0 to 100 (clamped).</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            _weight = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxWeight);
            if (Running) Apply();
        }
    }

    /// <summary>The mesh drawn: the base blended by the current weight (null before it is built).</summary>
    public Mesh? BlendedMesh => _working;

    /// <summary>The usual target for a body: the base pushed out sideways (xz) by <paramref name="factor"/>.</summary>
    public static Vector3[] Widened(Mesh mesh, float factor)
    {
        var v = mesh.Vertices;
        var target = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++) target[i] = new Vector3(v[i].X * factor, v[i].Y, v[i].Z * factor);
        return target;
    }

    protected override void OnEnable() => Apply();

    /// <summary>Brings the drawn mesh to the current weight.</summary>
    public void Apply()
    {
        if (BaseMesh is null) return;
        var target = TargetMesh?.Vertices ?? TargetVertices;
        if (target.Length != BaseMesh.VertexCount)
            throw new InvalidOperationException(TargetMesh is null
                ? $"{this}: {target.Length} target vertices for a base mesh of {BaseMesh.VertexCount}."
                : $"{this}: the blend target '{TargetMesh.Name}' has {target.Length} vertices, the base mesh '{BaseMesh.Name}' {BaseMesh.VertexCount}; export both from one model.");
        if (_working is null)
        {
            _working = BaseMesh.Clone(BaseMesh.Name + " (Blended)");
            _appliedWeight = float.NaN;
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null && !ReferenceEquals(renderer.Mesh, _working)) renderer.Mesh = _working;
        if (_appliedWeight == _weight && ReferenceEquals(_appliedTarget, target)) return;
        var t = _weight / MaxWeight;
        var baseVerts = BaseMesh.Vertices;
        var verts = _working.Vertices;
        for (var i = 0; i < verts.Length; i++) verts[i] = Vector3.Lerp(baseVerts[i], target[i], t);
        _working.RecalculateNormals();
        _appliedWeight = _weight;
        _appliedTarget = target;
    }
}
