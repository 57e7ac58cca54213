using System.Collections;
using System.Numerics;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>
/// A horizontal view cone around its object: it finds the targets in sight (within
/// <see cref="viewRadius"/> and <see cref="viewAngle"/>, not behind an obstacle), and every frame
/// builds a flat fan mesh of the area it sees, cut where obstacles block the view.
/// </summary>
/// <remarks>
/// <para>The fan is shown by the mesh renderer on the object. Its mesh keeps the room for the
/// most points a fan of this step count can have (one per ray plus two per obstacle edge), so
/// rebuilding it every frame allocates nothing: the vertices past the fan's own sit on the origin
/// and the triangles past its own collapse onto vertex 0, which draws nothing.
/// <see cref="ViewPointCount"/> tells how many points the fan has.</para>
/// <para>The step count is at least 1, so a tiny <see cref="viewAngle"/> × <see cref="meshResolution"/>
/// still casts two rays rather than building a mesh of undefined points.</para>
/// </remarks>
public sealed class MFieldOfView : BehaviourComponent
{
    /// <summary>How often the search runs once <see cref="StartFindTarget"/> started it, in real seconds.</summary>
    public const float SearchInterval = 0.1f;

    public const string ViewMeshName = "View Mesh";

    /// <summary>Sight distance in world units.</summary>
    public float viewRadius;

    /// <summary>Full opening angle of the cone in degrees, centred on the object's facing.</summary>
    public float viewAngle;

    /// <summary>Layers of the things to look for.</summary>
    public int targetMask;

    /// <summary>Layers of the obstacles that block sight.</summary>
    public int obsMask;

    /// <summary>Targets in sight at the last search.</summary>
    public List<Transform> visibleTargets = new();

    /// <summary>Rays per degree used to draw the cone.</summary>
    public float meshResolution;

    /// <summary>The renderer that shows the cone mesh; found on the object before the first frame.</summary>
    public MeshRenderer? viewMeshFilter;

    /// <summary>The cone mesh, made before the first frame.</summary>
    [NotCopied] public Mesh? viewMesh;

    /// <summary>Difference of neighbouring ray lengths above which an obstacle edge lies between them.</summary>
    public float obsAccuracy;

    /// <summary>Bisection steps used to locate an edge.</summary>
    public int maxIteration;

    /// <summary>At least one target was in sight at the last search.</summary>
    public bool isFindTarget;

    /// <summary>World height of the start of the sight line to each target.</summary>
    public float normalizeY = 0.5f;

    private readonly List<Collider> _inRadius = new();
    private readonly List<Vector3> _viewPoints = new();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private int _capacityStepCount = -1;

    /// <summary>How many points the fan built last has (its vertices are these plus the origin).</summary>
    public int ViewPointCount { get; private set; }

    /// <summary>The steps of the fan as it is drawn: <see cref="viewAngle"/> × <see cref="meshResolution"/>, rounded half to even, at least 1.</summary>
    public int StepCount => Math.Max(1, (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven));

    protected override void OnStart()
    {
        viewMeshFilter ??= GetComponent<MeshRenderer>();
        viewMesh = new Mesh(ViewMeshName);
        if (viewMeshFilter is null)
            EngineLog.Warning($"MFieldOfView on '{SceneObject.Name}' has no MeshRenderer: the view cone is built but not shown.");
        else
            viewMeshFilter.Mesh = viewMesh;
    }

    protected override void OnLateUpdate() => DrawFieldOfView();

    /// <summary>Stops this component's routines and starts the search every <see cref="SearchInterval"/> real seconds.</summary>
    public void StartFindTarget()
    {
        StopAllRoutines();
        StartRoutine(FindTargetsWithDelay(SearchInterval));
    }

    /// <summary>Waits <paramref name="delay"/> real seconds, searches, and again, until stopped.</summary>
    public IEnumerator FindTargetsWithDelay(float delay)
    {
        var wait = new WaitRealSeconds(delay);
        while (true)
        {
            yield return wait;
            FindVisibleTargets();
        }
    }

    /// <summary>The horizontal direction <paramref name="angle"/> degrees from the object's facing (its world yaw).</summary>
    public Vector3 DirFromAngle(float angle) => CommonTools.DirFromAngle(angle + Transform.EulerAnglesWorld.Y);

    /// <summary>
    /// Fills <see cref="visibleTargets"/> with the targets within the radius whose direction is
    /// strictly less than half the view angle from the facing and whose sight line, from the
    /// object's x and z at height <see cref="normalizeY"/>, meets no obstacle.
    /// </summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        var position = Transform.Position;
        PhysicsWorld.OverlapSphere(position, viewRadius, _inRadius, targetMask);
        var facing = CommonTools.DirFromAngle(Transform.EulerAnglesWorld.Y);
        for (var i = 0; i < _inRadius.Count; i++)
        {
            var target = _inRadius[i].Transform;
            var toTarget = target.Position - position;
            var dir = toTarget.LengthSquared() > 0f ? Vector3.Normalize(toTarget) : Vector3.Zero;
            if (VectorMath.Angle(facing, dir) < viewAngle * 0.5f)
            {
                var dist = toTarget.Length();
                var eye = new Vector3(position.X, normalizeY, position.Z);
                if (!PhysicsWorld.Raycast(eye, dir, dist, obsMask)) visibleTargets.Add(target);
            }
        }
        _inRadius.Clear();
        isFindTarget = visibleTargets.Count > 0;
    }

    /// <summary>One ray at <paramref name="angle"/> from the facing, up to <see cref="viewRadius"/>, against the obstacles.</summary>
    public ViewCastInfo ViewCast(float angle)
    {
        var dir = DirFromAngle(angle);
        var position = Transform.Position;
        if (PhysicsWorld.Raycast(position, dir, out var hit, viewRadius, obsMask))
            return new ViewCastInfo(true, hit.Point, hit.Distance, angle);
        return new ViewCastInfo(false, position + dir * viewRadius, viewRadius, angle);
    }

    /// <summary>
    /// Bisects <see cref="maxIteration"/> times between two neighbouring rays for the obstacle edge
    /// between them: pointA is the last ray found like the first, pointB the last one unlike it
    /// ((0,0,0) where no ray of that kind was cast).
    /// </summary>
    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        var minAngle = minViewCast.angle;
        var maxAngle = maxViewCast.angle;
        var minPoint = Vector3.Zero;
        var maxPoint = Vector3.Zero;
        for (var i = 0; i < maxIteration; i++)
        {
            var angle = (minAngle + maxAngle) * 0.5f;
            var c = ViewCast(angle);
            // Always against the first ray's length, so a slope is not taken for an edge.
            var exceeded = MathF.Abs(minViewCast.dst - c.dst) > obsAccuracy;
            if (c.hit == minViewCast.hit && !exceeded)
            {
                minAngle = angle;
                minPoint = c.point;
            }
            else
            {
                maxAngle = angle;
                maxPoint = c.point;
            }
        }
        return new EdgeInfo(minPoint, maxPoint);
    }

    /// <summary>Casts the fan's rays, locates the obstacle edges between them and rebuilds <see cref="viewMesh"/>.</summary>
    public void DrawFieldOfView()
    {
        var stepCount = StepCount;
        var stepAngle = viewAngle / stepCount;
        _viewPoints.Clear();
        var previous = default(ViewCastInfo);
        for (var i = 0; i <= stepCount; i++)
        {
            var c = ViewCast(stepAngle * i - viewAngle * 0.5f);
            if (i > 0)
            {
                var edgeExceeded = MathF.Abs(previous.dst - c.dst) > obsAccuracy;
                if (previous.hit != c.hit || (previous.hit && c.hit && edgeExceeded))
                {
                    var edge = FindEdge(previous, c);
                    if (edge.pointA != Vector3.Zero) _viewPoints.Add(edge.pointA);
                    if (edge.pointB != Vector3.Zero) _viewPoints.Add(edge.pointB);
                }
            }
            _viewPoints.Add(c.point);
            previous = c;
        }
        BuildMesh(stepCount);
    }

    private void BuildMesh(int stepCount)
    {
        if (stepCount != _capacityStepCount)
        {
            // One point per ray plus at most two per gap between rays.
            var maxPoints = 3 * stepCount + 1;
            _vertices = new Vector3[maxPoints + 1];
            _triangles = new int[(maxPoints - 1) * 3];
            _capacityStepCount = stepCount;
        }
        var n = _viewPoints.Count;
        ViewPointCount = n;
        var t = Transform;
        _vertices[0] = Vector3.Zero;
        for (var k = 0; k < n; k++) _vertices[k + 1] = t.InverseTransformPoint(_viewPoints[k]);
        Array.Clear(_vertices, n + 1, _vertices.Length - (n + 1));
        for (var k = 0; k < n - 1; k++)
        {
            _triangles[k * 3] = 0;
            _triangles[k * 3 + 1] = k + 1;
            _triangles[k * 3 + 2] = k + 2;
        }
        var used = Math.Max(0, n - 1) * 3;
        Array.Clear(_triangles, used, _triangles.Length - used);
        if (viewMesh is null) return;
        viewMesh.Vertices = _vertices;
        viewMesh.Triangles = _triangles;
        viewMesh.RecalculateNormals();
    }

    /// <summary>What one ray met: whether it hit, where it ended, how long it was, at which angle.</summary>
    public readonly struct ViewCastInfo
    {
        public ViewCastInfo(bool hit, Vector3 point, float dst, float angle)
        {
            this.hit = hit;
            this.point = point;
            this.dst = dst;
            this.angle = angle;
        }

        public readonly bool hit;
        public readonly Vector3 point;
        public readonly float dst;
        public readonly float angle;
    }

    /// <summary>The two rays' end points found either side of an obstacle edge.</summary>
    public readonly struct EdgeInfo
    {
        public EdgeInfo(Vector3 pointA, Vector3 pointB)
        {
            this.pointA = pointA;
            this.pointB = pointB;
        }

        public readonly Vector3 pointA;
        public readonly Vector3 pointB;
    }
}
