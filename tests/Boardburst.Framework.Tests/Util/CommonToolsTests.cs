/*
 * Pins down the CommonTools helpers: small maths, Bezier sampling, pointer angles, conversions
 * between screen and world, random picks, delayed calls, GUI raycasts and scene lookup. The pure
 * helpers are called directly, while the rest run inside the engine that is driven through Host.
 * Such a test sizes the screen first, builds its cameras and objects, queues pointer input for the
 * coming frame and steps the Host before it asserts. Screen positions are pixels with y growing
 * upwards, so the expected numbers hold only for the size given to Host.Resize.
 */
using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;

namespace Boardburst.Framework.Tests.Util;

public sealed class CommonToolsTests : EngineTest
{
    /// <summary>
    /// Largest allowed distance between two points in world units, not a tolerance per component.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so one tolerance covers all three axes together. A NaN in either
    /// vector also fails, because NaN &lt;= eps is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(3f, 4f, 0f, 0f, 0f, 0f, 25f)] // squared, not 5
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(-1f, 0f, 0f, 2f, 0f, 4f, 25f)]
    [InlineData(0f, 0f, 0.1f, 0f, 0f, 0f, 0.01f)]
    public void GetVec3Distance_is_the_squared_distance(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // Compares to 5 decimals because 0.1f squared is not exactly 0.01f. Third row: the
        // differences are 3, 0 and 4, so 9 + 0 + 16 = 25.
        Assert.Equal(expected, CommonTools.GetVec3Distance(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 5);
    }

    /// <summary>
    /// The negative odd row matters because -3 % 2 is -1 in C#, so a parity test that compares the
    /// remainder with 1 would call -3 even. The two extremes show that no negation or absolute
    /// value overflows on the way.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-2, true)]
    [InlineData(-3, false)]
    [InlineData(7, false)]
    [InlineData(int.MinValue, true)]
    [InlineData(int.MaxValue, false)]
    public void IsEvennumber_reads_the_lowest_bit(int value, bool even) => Assert.Equal(even, CommonTools.IsEvennumber(value));

    [Fact]
    public void Bezier_array_runs_from_start_to_end_with_the_midpoint_raised_by_half_the_height()
    {
        var start = new Vector3(-4f, 1f, 2f);
        var end = new Vector3(6f, 3f, -2f);
        // The 20 is the number of segments, which gives 21 points, and the 5 is how far the
        // control point is raised above the midpoint.
        var points = CommonTools.GetBezierPointArr(start, end, 20, 5);

        Assert.Equal(21, points.Length);
        Assert.Equal(start, points[0]);
        Near(end, points[20]);
        var control = (start + end) * 0.5f + new Vector3(0f, 5f, 0f);
        // Worked through: the midpoint is (1, 2, 0) and the control point (1, 7, 0). At t = 0.5
        // the weights 0.25, 0.5 and 0.25 give y = 0.25 + 3.5 + 0.75 = 4.5, which is the midpoint's
        // 2 plus half of the height 5. The next assertion states the same point in that second
        // form.
        Near(0.25f * start + 0.5f * control + 0.25f * end, points[10]);
        Near((start + end) * 0.5f + new Vector3(0f, 2.5f, 0f), points[10]);
        // Every point is the curve at i / 20.
        for (var i = 0; i <= 20; i++) Near(CommonTools.GetBezierPoint(i / 20f, start, control, end), points[i]);
    }

    [Fact]
    public void Bezier_array_of_transforms_takes_their_world_positions_now()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var a = new SceneObject("a");
        // Passing false keeps the local pose, so the local (0, 1, 0) set next becomes (10, 1, 0)
        // in the world. An array built from local positions would start at (0, 1, 0) and fail
        // below.
        a.Transform.SetParent(parent.Transform, false);
        a.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(0f, 0f, 4f);

        var points = CommonTools.GetBezierPointArr(a.Transform, b.Transform, 4, 2);
        Assert.Equal(5, points.Length);
        Assert.Equal(new Vector3(10f, 1f, 0f), points[0]);
        Near(new Vector3(0f, 0f, 4f), points[4]);
    }

    [Fact]
    public void Bezier_resolution_zero_is_the_start_alone_and_a_negative_one_is_refused()
    {
        var start = new Vector3(1f, 2f, 3f);
        // Zero segments would make the curve parameter 0 / 0, which is NaN for floats, so the
        // exact comparison with the start shows that this division does not reach the result.
        var points = CommonTools.GetBezierPointArr(start, new Vector3(9f, 9f, 9f), 0, 5);
        Assert.Equal(new[] { start }, points);
        Assert.Throws<ArgumentOutOfRangeException>(() => CommonTools.GetBezierPointArr(start, start, -1, 5));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(45f, 0.70710677f, 0f, 0.70710677f)]
    public void DirFromAngle_is_horizontal_with_zero_on_plus_z(float angle, float x, float y, float z)
    {
        // The angle runs from +z towards +x, so x is the sine and z the cosine. The tolerance is
        // needed because the sine of 180 degrees in floats is a tiny number rather than 0.
        Near(new Vector3(x, y, z), CommonTools.DirFromAngle(angle));
    }

    [Theory]
    [InlineData(170f, 480f, 0f)]      // left of the centre on its line: 0, not 180
    [InlineData(370f, 480f, 0f)]      // right of it
    [InlineData(170f, 580f, 135f)]    // up and to the left at 45 degrees
    [InlineData(370f, 380f, -45f)]    // down and to the right
    [InlineData(170f, 380f, 225f)]    // down and to the left
    [InlineData(370f, 580f, 45f)]
    [InlineData(270f, 580f, 90f)]     // straight above: x / 0 is +infinity
    [InlineData(270f, 380f, -90f)]    // straight below
    [InlineData(270f, 480f, 0f)]      // the centre itself has no direction: 0, not NaN
    [InlineData(float.NaN, 480f, 0f)] // no pointer position: 0, not NaN
    public void Quadrant_angle_around_the_centre(float x, float y, float expected)
    {
        // Puts the centre at (270, 480), which all the rows are measured from. The result is not
        // the Atan2 angle: for the offset (-100, -100) Atan2 gives -135, while the expected value
        // is 225.
        Host.Resize(540, 960);
        var angle = CommonTools.GetQuadrantAngle(new Vector3(x, y, 0f));
        Assert.False(float.IsNaN(angle));
        Assert.Equal(expected, angle, 3);
    }

    [Fact]
    public void Quadrant_angle_truncates_the_centre_of_an_odd_screen_and_reads_the_pointer()
    {
        Host.Resize(541, 961); // centre (270, 480), not (270.5, 480.5)
        // The press is queued for the next frame, so the pointer has no such position until
        // Host.Step has run. With x on the truncated centre the offset is (0, 120), which is 90
        // degrees. A centre of (270.5, 480.5) would give about 90.24 and fail at 3 decimals.
        Host.Input.Press(Host.Frame + 1, new Vector2(270f, 600f));
        Host.Step();
        Assert.Equal(90f, CommonTools.GetQuadrantAngle(), 3);
    }

    /// <summary>
    /// Builds a tagged camera with a world position and Euler angles in degrees. A test may hold
    /// several cameras with the same main-camera tag, so it hands the wanted one to each helper
    /// explicitly.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAnglesWorld = euler;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void IsInScreen_is_strict_at_all_four_edges_and_ignores_the_depth()
    {
        Host.Resize(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Viewport coordinates run from 0 to 1 across the camera's view. The four edge rows sit
        // exactly on 0 or 1 and must count as outside, while (0.01, 0.99) shows that points just
        // within two edges count as inside.
        var cases = new (float X, float Y, float Depth, bool Inside)[]
        {
            (0.5f, 0.5f, 10f, true),
            (0f, 0.5f, 10f, false),   // left edge
            (1f, 0.5f, 10f, false),   // right edge
            (0.5f, 0f, 10f, false),   // bottom edge
            (0.5f, 1f, 10f, false),   // top edge
            (0.01f, 0.99f, 10f, true),
            (1.2f, 0.5f, 10f, false),
        };
        foreach (var (x, y, depth, inside) in cases)
        {
            var world = cam.ViewportToWorldPoint(new Vector3(x, y, depth));
            var back = cam.WorldToViewportPoint(world);
            // Checks the round trip through the camera first, so that a projection error is
            // reported as such and not blamed on IsInScreen.
            Assert.Equal(x, back.X, 5);
            Assert.Equal(y, back.Y, 5);
            Assert.True(inside == CommonTools.IsInScreen(cam, world), $"viewport ({x}, {y}) gave {back}");
        }
        // Right behind the camera still projects onto the middle: the depth is not examined.
        Assert.True(CommonTools.IsInScreen(cam, new Vector3(0f, 0f, -5f)));
    }

    [Fact]
    public void Screen_points_map_onto_the_plane_through_the_target_that_faces_the_camera()
    {
        Host.Resize(540, 960);
        var cam = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(2f, 1f, 0f);

        // The target lies 10 units in front of the camera, and this depth defines the plane that
        // both helpers map onto. Its own screen point must therefore lead back to the target, and
        // so must a mouse offset of zero.
        var own = cam.WorldToScreenPoint(target.Position);
        Near(target.Position, CommonTools.ScreenToWorldPos(target, own with { Z = 123f }, cam)); // z ignored
        Near(target.Position, CommonTools.FollowMouseOnXyMovement(target, Vector3.Zero, cam));

        // 54 pixels right and 96 up on a 540 x 960 screen, 10 units in front of a 60-degree camera.
        var moved = CommonTools.FollowMouseOnXyMovement(target, new Vector3(54f, 96f, 0f), cam);
        // Half of the 60-degree vertical view is PI / 6, so the screen is 20 * tan(30°) = 11.547
        // units high at depth 10. That is about 0.01203 units per pixel, so 54 and 96 pixels move
        // the target by about 0.650 and 1.155, to (2.650, 2.155, 0).
        var screenHeightInWorld = 2f * 10f * MathF.Tan(MathF.PI / 6f);
        var perPixel = screenHeightInWorld / 960f;
        Near(new Vector3(2f + 54f * perPixel, 1f + 96f * perPixel, 0f), moved);
    }

    [Fact]
    public void Conversions_follow_the_camera_they_are_given_with_its_own_viewport()
    {
        Host.Resize(540, 960);
        var full = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var right = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        // The components are x, y, width and height as fractions of the screen, so this view
        // covers pixels 270 to 540.
        right.Viewport = new Vector4(0.5f, 0f, 0.5f, 1f); // the right half of the screen
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0.5f, 1f, 0f);

        // The same world point sits at different pixels for the two cameras.
        var onFull = full.WorldToScreenPoint(target.Position);
        var onRight = right.WorldToScreenPoint(target.Position);
        // Guards the assertions that follow: if both cameras gave the same pixel, using the wrong
        // one would go unnoticed. Here x = 0.5 lies about 42 pixels right of each view's centre,
        // near 312 for the full view and 447 for the right half.
        Assert.True(onRight.X > 270f && MathF.Abs(onFull.X - onRight.X) > 50f, $"{onFull} vs {onRight}");
        Near(target.Position, CommonTools.ScreenToWorldPos(target, onRight, right), 1e-3f);
        Near(target.Position, CommonTools.FollowMouseOnXyMovement(target, Vector3.Zero, right), 1e-3f);
        // A pixel covers as much world in the half view as in the full one: it shows less, not stretched.
        var stepFull = CommonTools.FollowMouseOnXyMovement(target, new Vector3(10f, 0f, 0f), full).X - target.Position.X;
        var stepRight = CommonTools.FollowMouseOnXyMovement(target, new Vector3(10f, 0f, 0f), right).X - target.Position.X;
        Assert.Equal(stepFull, stepRight, 3);

        // In view of the full-screen camera but left of the right-half camera's view.
        var leftOfCentre = full.ScreenToWorldPoint(new Vector3(100f, 480f, 10f));
        Assert.True(CommonTools.IsInScreen(full, leftOfCentre));
        Assert.False(CommonTools.IsInScreen(right, leftOfCentre));
    }

    [Fact]
    public void Dragging_onto_a_height_slides_along_the_camera_to_target_direction()
    {
        Host.Resize(540, 960);
        // The camera looks down at 45 degrees straight at the origin, so the camera-to-target
        // direction has equal parts down and forward. Sliding up by some height therefore moves
        // the point back in z by the same amount.
        var cam = MakeCamera(new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0f, 0f, 0f);
        var screen = new Vector3(300f, 500f, 0f);

        var p = CommonTools.ScreenToWorldPos(target, screen, cam);
        var dir = Vector3.Normalize(target.Position - cam.Transform.Position);
        // Worked through: the screen point is 30 pixels right and 20 up from the centre, which
        // puts p near (0.51, 0.24, 0.24). Reaching y = 2 takes 1.76 upwards, so z drops by 1.76
        // and the result is near (0.51, 2, -1.52).
        var onPlane = CommonTools.DragToXZPlane(target, screen, cam, 2f);
        Assert.Equal(2f, onPlane.Y, 4);
        // The result lies on the line through p along the camera-to-target direction.
        var along = onPlane - p;
        // As dir has length 1, the length of this cross product is the distance of onPlane from
        // the line, and it is zero only for a point on it.
        Assert.True(Vector3.Cross(along, dir).Length() < 1e-3f, $"{onPlane} is not on the line from {p} along {dir}");

        // The target's own screen point, kept at the target's height, is the target.
        Near(target.Position, CommonTools.FollowMouseOnXzMovement(target, Vector3.Zero, cam, 0f), 1e-3f);
    }

    [Fact]
    public void Dragging_with_the_camera_level_with_the_target_lifts_the_point_to_the_height_instead_of_going_to_infinity()
    {
        Host.Resize(540, 960);
        // Camera and target share the height 0, so the direction between them is (0, 0, 1). No
        // slide along it changes y, and solving for the height would divide by zero.
        var level = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var target = new SceneObject("target").Transform;
        target.Position = Vector3.Zero;
        var screen = new Vector3(300f, 500f, 0f);

        var p = CommonTools.ScreenToWorldPos(target, screen, level);
        var result = CommonTools.DragToXZPlane(target, screen, level, 3f);
        // The defined answer keeps p's x and z and replaces only its height.
        Assert.Equal(new Vector3(p.X, 3f, p.Z), result);

        // A target on the camera itself has no direction at all: the same defined answer.
        target.Position = level.Transform.Position;
        // Normalising the zero vector between camera and target would give NaN. Only finiteness is
        // asked of x and z here, while the height must still be exact.
        var onCamera = CommonTools.DragToXZPlane(target, screen, level, 3f);
        Assert.True(float.IsFinite(onCamera.X) && float.IsFinite(onCamera.Z));
        Assert.Equal(3f, onCamera.Y);
    }

    [Fact]
    public void Random_picks_come_from_the_whole_collection_and_an_empty_one_is_refused()
    {
        var array = new[] { "a", "b", "c" };
        var list = new List<int> { 1, 2, 3, 4 };
        var fromArray = new HashSet<string>();
        var fromList = new HashSet<int>();
        // With roughly even picks, the chance that 400 draws miss one of four elements is below
        // one in 10^40, so a failure means an element cannot be reached, such as the last one
        // under an upper bound that is one too low.
        for (var i = 0; i < 400; i++)
        {
            fromArray.Add(CommonTools.GetRandomObject(array));
            fromList.Add(CommonTools.GetRandomObject(list));
        }
        Assert.Equal(new HashSet<string>(array), fromArray);
        Assert.Equal(new HashSet<int>(list), fromList);

        var empty = new List<int>();
        // The collections' own out-of-range error, naming the argument, not the runtime's bad-index fault.
        Assert.Equal("arr", Assert.Throws<ArgumentOutOfRangeException>(() => CommonTools.GetRandomObject(Array.Empty<int>())).ParamName);
        // The parameter names differ between the two overloads, "arr" for arrays and "lists" for
        // lists, so renaming either one breaks this test.
        Assert.Equal("lists", Assert.Throws<ArgumentOutOfRangeException>(() => CommonTools.GetRandomObject(empty)).ParamName);
        Assert.Empty(empty);
    }

    /// <summary>
    /// An empty component whose only use is to own routines, since StartRoutine is called on a
    /// component.
    /// </summary>
    private sealed class Runner : BehaviourComponent
    {
    }

    [Fact]
    public void RunDelay_waits_scaled_time_then_calls_once()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var calls = new List<float>();
        FrameTime.TimeScale = 0.5f; // 1 s of game time takes 2 s of frames
        runner.StartRoutine(CommonTools.RunDelay(() => calls.Add(FrameTime.Time), 1f));
        // 1.8 s of frames at half speed is 0.9 s of game time, still short of the 1 s delay. The
        // next 0.4 s brings it to 1.1 s and the call happens. The last 2 s show that it does not
        // repeat.
        Host.RunFor(1.8f);
        Assert.Empty(calls);
        Host.RunFor(0.4f);
        Assert.Single(calls);
        Host.RunFor(2f);
        Assert.Single(calls);
    }

    [Fact]
    public void RunDelay_with_no_task_ends_quietly_and_a_stopped_one_never_calls()
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var empty = runner.StartRoutine(CommonTools.RunDelay(null, 0.2f));
        var called = false;
        runner.StartRoutine(CommonTools.RunDelay(() => called = true, 0.5f));
        Host.RunFor(0.3f);
        // Checked before the runner is disabled, so that the routine without a task is seen to
        // finish by itself and not because it was stopped. At this moment the other one still has
        // about 0.2 s to wait.
        Assert.True(empty.IsDone);
        runner.Enabled = false; // stops its routines
        Host.RunFor(1f);
        Assert.False(called);
    }

    [Fact]
    public void RunDelay_cannot_be_reset()
    {
        var routine = CommonTools.RunDelay(null, 1f);
        // The first MoveNext returns true because the routine is now waiting. Reset is then
        // refused, so each delay needs a fresh RunDelay call.
        Assert.True(routine.MoveNext());
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void Gui_raycast_tells_whether_the_pointer_is_over_a_graphic_of_that_canvas()
    {
        Host.Resize(540, 960);
        var canvas = UITree.Canvas();
        // The box spans x from 100 to 300 and y from 100 to 200, so (150, 150) lies on it and
        // (400, 150) is beyond its right side.
        UITree.Box(canvas, "button", 100f, 100f, 200f, 100f);
        var events = UIEventSystem.FindOrCreate();
        var raycaster = canvas.SceneObject.GetComponent<UIRaycaster>()!;

        // The move is queued for the next frame, so the step must come before the raycast or the
        // helper would test the earlier pointer position.
        Host.Input.Move(Host.Frame + 1, new Vector2(150f, 150f));
        Host.Step();
        Assert.True(CommonTools.CheckGuiRaycastObjects(events, raycaster));

        Host.Input.Move(Host.Frame + 1, new Vector2(400f, 150f));
        Host.Step();
        Assert.False(CommonTools.CheckGuiRaycastObjects(events, raycaster));
    }

    /// <summary>
    /// Gives the lookup a component type that nothing else in the test carries.
    /// </summary>
    private sealed class Marker : BehaviourComponent
    {
    }

    [Fact]
    public void FindObjFromScene_wants_a_loaded_scene_the_component_and_the_exact_name()
    {
        // The three decoys are created before the wanted object and each breaks a single
        // condition, so a search that skips that condition can stop at a decoy.
        var template = SceneObject.CreateTemplate("Target");
        template.AddComponent<Marker>();            // not in a loaded scene
        _ = new SceneObject("Target");               // right name, no component
        new SceneObject("target").AddComponent<Marker>(); // name differs in case
        var parent = new SceneObject("parent");
        var wanted = new SceneObject("Target");
        wanted.AddComponent<Marker>();
        wanted.Transform.SetParent(parent.Transform);
        parent.SetActive(false);                     // inactive objects are searched too

        Assert.Same(wanted, CommonTools.FindObjFromScene<Marker>("Target"));
        Assert.Null(CommonTools.FindObjFromScene<Marker>("Nobody"));
        // An object of this name exists, but the lookup goes by component type as well and must
        // give null without a Camera.
        Assert.Null(CommonTools.FindObjFromScene<Camera>("Target"));
    }
}
