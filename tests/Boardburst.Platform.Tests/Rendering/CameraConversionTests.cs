using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class CameraConversionTests : RenderingFixture
{
    private const float Tol = 1e-3f;

    // 540×960 screen: aspect 0.5625. With a 90° field of view tan(fov/2) = 1, so at depth d the
    // screen spans ±d vertically and ±0.5625·d horizontally.
    private static Camera MakeCamera(Vector3 position, float fov = 90f, Vector3? euler = null)
    {
        var o = new SceneObject("Cam");
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]               // straight ahead: screen centre
    [InlineData(5.625f, 10f, 10f, 540f, 960f)]          // top right corner at depth 10
    [InlineData(-5.625f, -10f, 10f, 0f, 0f)]            // bottom left corner
    [InlineData(-2.25f, 4f, 4f, 0f, 960f)]              // top left corner at depth 4
    [InlineData(1.40625f, -2.5f, 5f, 405f, 240f)]       // halfway from the centre to the right and to the bottom edge
    public void World_to_screen_matches_hand_values(float x, float y, float z, float sx, float sy)
    {
        var cam = MakeCamera(Vector3.Zero);
        Near(new Vector3(sx, sy, z), cam.WorldToScreenPoint(new Vector3(x, y, z)));
        Near(new Vector3(sx / 540f, sy / 960f, z), cam.WorldToViewportPoint(new Vector3(x, y, z)));
    }

    [Fact]
    public void Screen_point_at_a_depth_lands_on_the_plane_at_that_depth()
    {
        // Camera at (1, 2, -10), 60°: tan 30° = 0.57735; the plane of the origin is 10 in front.
        var cam = MakeCamera(new Vector3(1f, 2f, -10f), fov: 60f);
        Near(new Vector3(1f, 2f, 0f), cam.ScreenToWorldPoint(new Vector3(270f, 480f, 10f)));
        Near(new Vector3(1f + 10f * 0.57735f * 0.5625f, 2f, 0f), cam.ScreenToWorldPoint(new Vector3(540f, 480f, 10f)));
        Near(new Vector3(1f, 2f - 5.7735f, 0f), cam.ScreenToWorldPoint(new Vector3(270f, 0f, 10f)));
        // Depth is measured along the forward axis, not as a distance from the camera.
        Assert.Equal(10f, cam.WorldToScreenPoint(new Vector3(4f, -3f, 0f)).Z, 4);
    }

    [Fact]
    public void Turned_camera_sees_left_handed_world()
    {
        // Yawed 90° the camera looks along +x; its right is −z, its up stays +y.
        var cam = MakeCamera(Vector3.Zero, euler: new Vector3(0f, 90f, 0f));
        Near(Vector3.UnitX, cam.Transform.Forward);
        Near(new Vector3(270f, 480f, 10f), cam.WorldToScreenPoint(new Vector3(10f, 0f, 0f)));
        // 2 units to the right (−z) at depth 10: 0.5 + 0.5·2/(10·0.5625) = 0.67778 of the width.
        Near(new Vector3(0.677778f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(10f, 0f, -2f)));
        Near(new Vector3(10f, 0f, -2f), cam.ViewportToWorldPoint(new Vector3(0.677778f, 0.5f, 10f)));
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth()
    {
        var cam = MakeCamera(Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -3f)).Z < 0f);
        Assert.Equal(-3f, cam.WorldToViewportPoint(new Vector3(0f, 0f, -3f)).Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(540f, 960f, 25f)]
    [InlineData(123.5f, 800f, 3.25f)]
    [InlineData(-40f, 1200f, 50f)]   // off screen still converts
    public void Screen_world_round_trip_from_a_tilted_camera(float sx, float sy, float depth)
    {
        var cam = MakeCamera(new Vector3(3f, 7f, -12f), fov: 65f, euler: new Vector3(25f, -15f, 5f));
        var screen = new Vector3(sx, sy, depth);
        var world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world));
        Near(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
    }

    [Fact]
    public void Ray_through_centre_and_corner()
    {
        var cam = MakeCamera(Vector3.Zero);
        cam.NearClip = 0.5f;
        var centre = cam.ScreenPointToRay(new Vector3(270f, 480f, 0f));
        Near(new Vector3(0f, 0f, 0.5f), centre.Origin);
        Near(Vector3.UnitZ, centre.Direction);
        var corner = cam.ScreenPointToRay(new Vector3(540f, 960f, 0f));
        Near(Vector3.Normalize(new Vector3(0.5625f, 1f, 1f)), corner.Direction);
        // Every point of the ray projects back onto the pixel it was cast from.
        var p = corner.GetPoint(30f);
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(540f, back.X, 2);
        Assert.Equal(960f, back.Y, 2);
    }

    [Fact]
    public void Aspect_follows_the_screen()
    {
        var cam = MakeCamera(Vector3.Zero);
        Host.Resize(1000, 500);
        Assert.Equal(2f, cam.Aspect);
        Near(new Vector3(1000f, 250f, 10f), cam.WorldToScreenPoint(new Vector3(20f, 0f, 10f)));
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera_else_the_first()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero);
        var second = MakeCamera(Vector3.One);
        Assert.Same(first, Camera.Main);
        second.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.Main);
        second.Enabled = false;
        Assert.Same(first, Camera.Main);
        second.Enabled = true;
        second.SceneObject.SetActive(false);
        Assert.Same(first, Camera.Main);
        EngineObject.Destroy(first.SceneObject);
        Host.Step();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Two_cameras_convert_the_same_screen_point_each_by_its_own_projection()
    {
        // A: the whole 540×960 screen, 60°, at the origin. B: the lower right quarter of the width
        // and a quarter of the height (270×240 pixels, aspect 1.125), 90°, elsewhere and turned.
        var a = MakeCamera(Vector3.Zero, fov: 60f);
        var b = MakeCamera(new Vector3(100f, 0f, 0f), fov: 90f, euler: new Vector3(0f, 90f, 0f));
        b.Viewport = new Vector4(0.5f, 0f, 0.5f, 0.25f);
        Assert.Equal((270f, 0f, 270f, 240f, 1.125f), (b.PixelX, b.PixelY, b.PixelWidth, b.PixelHeight, b.Aspect));

        // The top right corner of B's viewport, at depth 10.
        var screen = new Vector3(540f, 240f, 10f);
        Near(new Vector3(1f, 1f, 10f), b.ScreenToViewportPoint(screen));
        Near(new Vector3(1f, 0.25f, 10f), a.ScreenToViewportPoint(screen));
        // B looks along +x with its right towards −z: 11.25 right and 10 up at depth 10.
        Near(new Vector3(110f, 10f, -11.25f), b.ScreenToWorldPoint(screen));
        // A: (1 · 2 − 1) · 10 · tan 30° · 0.5625 right, (0.25 · 2 − 1) · 10 · tan 30° up.
        Near(new Vector3(3.2476f, -2.88675f, 10f), a.ScreenToWorldPoint(screen));

        // And back, each to the same pixel; the centre of B's viewport is where B looks.
        Near(screen, b.WorldToScreenPoint(new Vector3(110f, 10f, -11.25f)));
        Near(screen, a.WorldToScreenPoint(new Vector3(3.2476f, -2.88675f, 10f)));
        Near(new Vector3(405f, 120f, 7f), b.WorldToScreenPoint(new Vector3(107f, 0f, 0f)));
        var ray = b.ScreenPointToRay(new Vector3(405f, 120f, 0f));
        Near(Vector3.UnitX, ray.Direction);
        Assert.True(b.ViewportContains(new Vector2(405f, 120f)));
        Assert.False(b.ViewportContains(new Vector2(100f, 120f)));
        Assert.True(a.ViewportContains(new Vector2(100f, 120f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Viewport = new Vector4(0f, 0f, 0f, 1f));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_their_settings_come_from_data_files()
    {
        var root = Boardburst.Platform.Data.SceneFile.ReadTemplate("""
            {
              "name": "Rig",
              "children": [
                { "name": "Main", "tag": "MainCamera", "components": [ { "kind": "Camera", "fields": { "fieldOfView": 50, "depth": -1 } } ] },
                { "name": "EffCamera", "components": [ { "kind": "Camera", "fields": {
                    "depth": 1, "clearFlags": "DepthOnly", "cullingMask": 512, "viewport": [0.25, 0, 0.5, 1],
                    "nearClip": 0.1, "farClip": 50, "background": "#FF0000" } } ] },
                { "name": "UICamera", "components": [ { "kind": "Camera", "fields": { "depth": 1, "clearFlags": "Nothing", "cullingMask": 32 } } ] }
              ]
            }
            """, "Rig.json");
        var rig = SceneObject.Instantiate(root);
        var cams = new List<Camera>();
        Camera.CollectByDepth(cams);
        Assert.Equal(new[] { "Main", "EffCamera", "UICamera" }, cams.Select(c => c.SceneObject.Name));
        var eff = cams[1];
        Assert.Equal((CameraClearFlags.DepthOnly, 512, new Vector4(0.25f, 0f, 0.5f, 1f), 0.1f, 50f, Color.Red),
            (eff.ClearFlags, eff.CullingMask, eff.Viewport, eff.NearClip, eff.FarClip, eff.Background));
        Assert.True(eff.Shows(9));
        Assert.False(eff.Shows(0));
        Assert.Equal(50f, cams[0].FieldOfView);
        Assert.Same(cams[0], Camera.Main);

        // Raising a depth moves the camera later; equal depths keep the order they were enabled in.
        cams[0].Depth = 5f;
        Camera.CollectByDepth(cams);
        Assert.Equal(new[] { "EffCamera", "UICamera", "Main" }, cams.Select(c => c.SceneObject.Name));
        rig.Transform.Find("EffCamera")!.SceneObject.SetActive(false);
        rig.Transform.Find("EffCamera")!.SceneObject.SetActive(true);
        Camera.CollectByDepth(cams);
        Assert.Equal(new[] { "UICamera", "EffCamera", "Main" }, cams.Select(c => c.SceneObject.Name));
    }
}
