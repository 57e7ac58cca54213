/*
 * Pins down MFieldOfView, a sensor that draws its view as a fan mesh cut off by obstacles and that
 * searches the same cone for targets. Mesh tests set up a sensor, let the Host step so that the
 * fan is built, and then read viewMesh and ViewPointCount. Search tests call FindVisibleTargets
 * directly, except for the one that checks the timed routine. Obstacles and targets are box
 * colliders kept apart by layer. The sensor stands at height 0.5, level with the boxes, unless a
 * test moves it.
 */
using System.Numerics;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests.Util;

public sealed class FieldOfViewTests : EngineTest
{
    /// <summary>
    /// The sensor's masks are built from these layers by shifting. The data-file test writes the
    /// same values out as layer 8 and the masks 256 and 512, so a change here has to be repeated
    /// there.
    /// </summary>
    private const int ObstacleLayer = 8;
    private const int TargetLayer = 9;

    /// <summary>
    /// Builds a sensor with radius 10 whose fields are set before the first step, so the first fan
    /// already uses them. meshResolution counts rays per degree: 90 degrees at 1 gives 90 steps.
    /// </summary>
    private static MFieldOfView Sensor(float viewAngle = 90f, float meshResolution = 1f, float yaw = 0f, bool withRenderer = true)
    {
        var obj = new SceneObject("sensor");
        obj.Transform.Position = new Vector3(0f, 0.5f, 0f);
        obj.Transform.EulerAnglesWorld = new Vector3(0f, yaw, 0f);
        if (withRenderer) obj.AddComponent<MeshRenderer>();
        var fov = obj.AddComponent<MFieldOfView>();
        fov.viewRadius = 10f;
        fov.viewAngle = viewAngle;
        fov.meshResolution = meshResolution;
        fov.targetMask = 1 << TargetLayer;
        fov.obsMask = 1 << ObstacleLayer;
        fov.obsAccuracy = 0.5f;
        fov.maxIteration = 6;
        return fov;
    }

    /// <summary>
    /// The position is the centre of the box, so a depth of 0.5 at z = 5 puts the front face at
    /// 4.75.
    /// </summary>
    private static Transform Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj.Transform;
    }

    private static Transform Target(string name, Vector3 position) => Box(name, position, new Vector3(0.4f), TargetLayer);

    /// <summary>
    /// Vertex 0 is the tip of the fan and is skipped. The vertex buffer is longer than the part in
    /// use, so the count comes from ViewPointCount and not from the array.
    /// </summary>
    private static Vector3[] FanPoints(MFieldOfView fov) => fov.viewMesh!.Vertices.Skip(1).Take(fov.ViewPointCount).ToArray();

    [Theory]
    [InlineData(90f, 1f, 90)]
    [InlineData(5f, 0.5f, 2)]   // 2.5 rounds to even
    [InlineData(7f, 0.5f, 4)]   // 3.5 rounds to even
    [InlineData(60f, 0.3f, 18)]
    [InlineData(0.4f, 1f, 1)]   // would be 0: at least one step, never a NaN mesh
    [InlineData(0f, 1f, 1)]
    public void Step_count_rounds_half_to_even_and_is_at_least_one(float viewAngle, float resolution, int steps)
    {
        var fov = Sensor(viewAngle, resolution);
        // Steps are viewAngle times meshResolution, rounded, so 5 * 0.5 = 2.5 gives 2 and 7 * 0.5
        // = 3.5 gives 4.
        Assert.Equal(steps, fov.StepCount);
        Host.Step();
        // There is one point more than there are steps because both outer edges of the fan get a
        // ray.
        Assert.Equal(steps + 1, fov.ViewPointCount);
        Assert.All(fov.viewMesh!.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"vertex {v}"));
    }

    [Fact]
    public void With_no_obstacles_the_mesh_is_a_fan_of_step_count_triangles_out_to_the_radius()
    {
        // 90 degrees at 0.5 rays per degree makes 45 steps of 2 degrees, so ray i points to 2i -
        // 45, from -45 for i = 0 to 45 for i = 45. The yaw of 30 would shift the points if the
        // mesh were stored in world directions.
        var fov = Sensor(viewAngle: 90f, meshResolution: 0.5f, yaw: 30f);
        Host.Step();
        var mesh = fov.viewMesh!;
        Assert.Equal(MFieldOfView.ViewMeshName, mesh.Name);
        Assert.Same(mesh, fov.SceneObject.GetComponent<MeshRenderer>()!.Mesh);

        const int steps = 45;
        Assert.Equal(steps + 1, fov.ViewPointCount);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        var points = FanPoints(fov);
        for (var i = 0; i <= steps; i++)
        {
            // In local space: the fan opens around the object's own +z whatever its yaw.
            var expected = CommonTools.DirFromAngle(2f * i - 45f) * 10f;
            Assert.True(Vector3.Distance(expected, points[i]) < 1e-3f, $"point {i}: {points[i]}, expected {expected}");
        }
        var tris = mesh.Triangles;
        for (var k = 0; k < steps; k++)
            Assert.Equal(new[] { 0, k + 1, k + 2 }, tris.Skip(k * 3).Take(3));
        // The room kept for edge points draws nothing: every later triangle is collapsed.
        Assert.All(tris.Skip(steps * 3), i => Assert.Equal(0, i));
        // The tip and the 46 points fill 47 vertices, and the rest of the buffer has to be zero.
        Assert.All(mesh.Vertices.Skip(steps + 2), v => Assert.Equal(Vector3.Zero, v));
        // Seen from above (+y) the fan is its front face.
        Assert.True(Vector3.Dot(mesh.Normals[1], Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void An_obstacle_cuts_the_fan_and_its_edges_are_located_between_the_rays()
    {
        // The rays leave at -45, -35 and so on up to 45. Those at -5 and 5 meet the wall at x =
        // ±0.42, while those at ±15 would cross z = 4.75 at x = ±1.27 and pass it. Each corner, at
        // about 11.9 degrees, therefore lies between a ray that hits and one that misses.
        var fov = Sensor(viewAngle: 90f, meshResolution: 0.1f); // 9 steps of 10 degrees
        Box("wall", new Vector3(0f, 0.5f, 5f), new Vector3(2f, 2f, 0.5f), ObstacleLayer);
        Host.Step();

        // 10 rays; the wall (x from -1 to 1 at z 4.75) covers the middle one only, at 0 degrees.
        var points = FanPoints(fov);
        Assert.True(fov.ViewPointCount > 10, $"{fov.ViewPointCount} points: no edges found");
        var cut = points.Where(p => p.Length() < 9.9f).ToArray();
        Assert.NotEmpty(cut);
        Assert.All(cut, p => Assert.InRange(p.Z, 4.70f, 4.80f)); // on the wall's front face
        // Bisection closes in on the wall's corners, near x = ±1.
        Assert.Contains(cut, p => MathF.Abs(p.X - 1f) < 0.15f);
        Assert.Contains(cut, p => MathF.Abs(p.X + 1f) < 0.15f);
        Assert.All(points, p => Assert.InRange(p.Length(), 4.7f, 10.001f));
        var tris = fov.viewMesh!.Triangles;
        for (var k = 0; k < fov.ViewPointCount - 1; k++)
            Assert.Equal(new[] { 0, k + 1, k + 2 }, tris.Skip(k * 3).Take(3));
    }

    [Fact]
    public void With_no_bisection_steps_an_edge_adds_no_points()
    {
        var fov = Sensor(viewAngle: 90f, meshResolution: 0.1f);
        fov.maxIteration = 0;
        Box("wall", new Vector3(0f, 0.5f, 5f), new Vector3(2f, 2f, 0.5f), ObstacleLayer);
        Host.Step();
        Assert.Equal(10, fov.ViewPointCount);
        // Without a single iteration FindEdge has nothing to report and both points stay zero. The
        // fan takes zero as "no edge" and leaves such points out, hence the bare 9 + 1 points
        // above.
        var edge = fov.FindEdge(fov.ViewCast(-10f), fov.ViewCast(0f));
        Assert.Equal(Vector3.Zero, edge.pointA);
        Assert.Equal(Vector3.Zero, edge.pointB);
    }

    [Fact]
    public void One_ray_reports_the_hit_or_its_full_length()
    {
        var fov = Sensor();
        Box("wall", new Vector3(0f, 0.5f, 5f), new Vector3(2f, 2f, 0.5f), ObstacleLayer);
        // The decoy stands on the 45-degree ray, so it would shorten that ray if the mask were
        // ignored.
        Box("decoy", new Vector3(3f, 0.5f, 3f), new Vector3(1f), TargetLayer); // not an obstacle
        var ahead = fov.ViewCast(0f);
        Assert.True(ahead.hit);
        Assert.Equal(4.75f, ahead.dst, 3);
        Assert.Equal(0f, ahead.angle);
        var side = fov.ViewCast(45f);
        Assert.False(side.hit);
        Assert.Equal(10f, side.dst);
        // The point is in world space, including the sensor's height of 0.5, and on a miss it lies
        // at the full radius of 10.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 0f) + CommonTools.DirFromAngle(45f) * 10f, side.point) < 1e-4f);
    }

    [Fact]
    public void The_fan_mesh_reuses_its_buffers_from_frame_to_frame()
    {
        var fov = Sensor(viewAngle: 120f, meshResolution: 0.5f);
        var wall = Box("wall", new Vector3(0f, 0.5f, 5f), new Vector3(2f, 2f, 0.5f), ObstacleLayer);
        Host.Step();
        // Keeps the references, not copies, so that the loop can tell whether a frame allocated
        // new arrays.
        var vertices = fov.viewMesh!.Vertices;
        var triangles = fov.viewMesh.Triangles;
        var counts = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            // The turning sensor and the moving wall change how many edge points the fan needs.
            // The wall is cut into the fan at first and drops out of view later on.
            fov.Transform.EulerAnglesWorld = new Vector3(0f, i * 7f, 0f);
            wall.Position = new Vector3(i * 0.2f - 3f, 0.5f, 5f);
            Host.Step();
            counts.Add(fov.ViewPointCount);
            Assert.Same(vertices, fov.viewMesh.Vertices);
            Assert.Same(triangles, fov.viewMesh.Triangles);
        }
        Assert.True(counts.Count > 1, "the fan never changed shape, so nothing was shown");
    }

    [Fact]
    public void The_cone_test_is_strict_at_half_the_view_angle()
    {
        var fov = Sensor(yaw: 20f);
        var position = new Vector3(4f, 0.5f, 6f);
        Target("edge", position);
        var facing = CommonTools.DirFromAngle(fov.Transform.EulerAnglesWorld.Y);
        // Must match the sensor's own angle to the last bit, so it is computed from the facing and
        // the normalised direction in the same way. Doubling a float is exact, so half of the view
        // angle gives this value back.
        var half = VectorMath.Angle(facing, Vector3.Normalize(position - fov.Transform.Position));

        fov.viewAngle = half * 2f; // the target sits exactly on the cone's edge
        fov.FindVisibleTargets();
        Assert.Empty(fov.visibleTargets);
        Assert.False(fov.isFindTarget);

        // The next larger float is the smallest widening possible, so the target is seen as soon
        // as its angle is truly below the half angle.
        fov.viewAngle = MathF.BitIncrement(half) * 2f;
        fov.FindVisibleTargets();
        Assert.Single(fov.visibleTargets);
        Assert.True(fov.isFindTarget);
    }

    [Fact]
    public void Targets_behind_obstacles_outside_the_cone_or_beyond_the_radius_are_not_seen()
    {
        var fov = Sensor(viewAngle: 90f);
        // At about 27 degrees, and its sight line crosses the wall's front plane at x = -2.4,
        // clear of the wall, which ends at -1.
        var seen = Target("seen", new Vector3(-3f, 0.5f, 6f));
        Target("hidden", new Vector3(0f, 0.5f, 8f));
        Box("wall", new Vector3(0f, 0.5f, 5f), new Vector3(2f, 2f, 0.5f), ObstacleLayer);
        Target("beside", new Vector3(6f, 0.5f, 1f));  // 80 degrees off the facing
        Target("behind", new Vector3(0f, 0.5f, -4f));
        Target("far", new Vector3(0f, 0.5f, 14f));    // past the radius, past the wall too
        // At about 34 degrees and 3.6 units away, which is in front of the wall.
        var near = Target("near", new Vector3(2f, 0.5f, 3f));

        fov.FindVisibleTargets();
        // Sorted by name on both sides, so the test does not depend on the order in which the
        // physics query returns colliders.
        Assert.Equal(new[] { seen, near }.OrderBy(t => t.SceneObject.Name), fov.visibleTargets.OrderBy(t => t.SceneObject.Name));
        Assert.True(fov.isFindTarget);
    }

    [Fact]
    public void The_sight_line_starts_at_the_fixed_height()
    {
        var fov = Sensor();
        fov.Transform.Position = new Vector3(0f, 3f, 0f);
        Target("target", new Vector3(0f, 3f, 8f));
        // A low wall: under the object's own height, across the line at height 0.5.
        Box("low wall", new Vector3(0f, 0.5f, 4f), new Vector3(4f, 1f, 0.5f), ObstacleLayer);
        fov.FindVisibleTargets();
        Assert.Empty(fov.visibleTargets);
        fov.normalizeY = 3f;
        fov.FindVisibleTargets();
        Assert.Single(fov.visibleTargets);
    }

    [Fact]
    public void The_search_runs_every_tenth_of_a_real_second_after_it_is_started()
    {
        var fov = Sensor();
        var target = Target("target", new Vector3(0f, 0.5f, 5f));
        Host.Step();
        Assert.Empty(fov.visibleTargets); // nothing searches until started

        // With game time standing still, only a wait on real time can ever finish.
        FrameTime.TimeScale = 0f; // real time, not game time
        fov.StartFindTarget();
        fov.StartFindTarget(); // a restart, not a second search
        // Three frames are still within the first tenth of a second and the four after them go
        // past it, so the wait comes before the first search.
        Host.Step(3);
        Assert.Empty(fov.visibleTargets);
        Host.Step(4);
        Assert.Equal(new[] { target }, fov.visibleTargets);

        target.SceneObject.SetActive(false); // gone from the queries at once
        // Eight frames leave room for another search, which has to clear the old result and the
        // flag when it finds nothing.
        Host.Step(8);
        Assert.Empty(fov.visibleTargets);
        Assert.False(fov.isFindTarget);

        fov.StopAllRoutines();
        // The target could be found again, so a list that stays empty over 20 frames shows that no
        // search is left running.
        target.SceneObject.SetActive(true);
        Host.Step(20);
        Assert.Empty(fov.visibleTargets);
    }

    [Fact]
    public void Without_a_mesh_renderer_the_fan_is_built_and_the_gap_is_reported()
    {
        // Opened before the sensor is built, so the warning is caught whether it is logged during
        // set-up or in the first step.
        using var capture = EngineLog.Capture();
        var fov = Sensor(withRenderer: false);
        Host.Step();
        Assert.True(capture.ContainsPart(LogLevel.Warning, "has no MeshRenderer"));
        // The fan does not depend on a renderer: 90 steps still give 91 points.
        Assert.Equal(91, fov.ViewPointCount);
        Assert.NotNull(fov.viewMesh);
    }
    [Fact]
    public void A_sensor_set_up_in_a_data_file_draws_its_fan_once_copied_into_the_scene()
    {
        const string template = """
            {
              "name": "Watchtower",
              "children": [
                { "name": "Sensor", "position": [0, 0.5, 0],
                  "components": [
                    { "kind": "MeshRenderer" },
                    { "kind": "MFieldOfView", "fields": {
                        "viewRadius": 10, "viewAngle": 90, "meshResolution": 0.1,
                        "targetMask": 512, "obsMask": 256, "obsAccuracy": 0.5, "maxIteration": 6 } } ] },
                { "name": "Wall", "layer": 8, "position": [0, 0.5, 5],
                  "components": [ { "kind": "BoxCollider", "fields": { "size": [2, 2, 0.5] } } ] }
              ]
            }
            """;
        // The text becomes a template first and only the instantiated copy is part of the scene,
        // so the sensor is looked up in the copy.
        var copy = SceneObject.Instantiate(SceneFile.ReadTemplate(template, "Watchtower.json"));
        var fov = copy.Transform.Find("Sensor")!.SceneObject.GetComponent<MFieldOfView>()!;
        Host.Step();
        // 90 * 0.1 = 9 steps, which shows that the numbers in the file have reached the fields.
        // More than 10 points then means that the obstacle mask and the wall's layer have arrived
        // too.
        Assert.Equal(9, fov.StepCount);
        Assert.True(fov.ViewPointCount > 10, "the wall cut nothing");
        Assert.Same(fov.viewMesh, fov.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Contains(FanPoints(fov), p => p.Length() < 5f);
    }
}
