using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using static Boardburst.Testing.UITree;
using static Boardburst.Platform.Tests.UI.UIAssert;

namespace Boardburst.Platform.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // Screen 540×960. Columns: anchor min, anchor max, pivot, anchored position, size delta, expected screen rect.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f)] // stretched over the canvas
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 520f, 920f)] // stretched with a margin
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 5f, -5f, -20f, -40f, 15f, 15f, 520f, 920f)] // stretched, then moved
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 220f, 455f, 100f, 50f)] // centred point anchor
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 270f, 480f, 100f, 50f)] // pivot at its lower left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 430f, 900f, 100f, 50f)] // top-right corner, inset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30f, 40f, 100f, 50f, 30f, 40f, 100f, 50f)] // anchored at the lower left: pixels
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 880f, 540f, 80f)] // top bar stretched across
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0.5f, 0.5f, 0f, 0f, 10f, 0f, 130f, 0f, 280f, 480f)] // a quarter of the screen, widened
    public void A_rectangle_resolves_from_its_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var canvas = Canvas();
        var rect = Rect(canvas, "e", new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));
        UIAssert.Near(new UIRect(x, y, w, h), rect.ScreenRect);
        UIAssert.Near(new UIRect(-pivotX * w, -pivotY * h, w, h), rect.LocalRect);
        // The transform sits at the pivot, in pixels, on an overlay.
        var pivotPoint = new Vector2(x + pivotX * w, y + pivotY * h);
        Assert.True(Vector2.Distance(pivotPoint, new Vector2(rect.Transform.Position.X, rect.Transform.Position.Y)) < 0.01f);
    }

    [Fact]
    public void Nested_rectangles_resolve_inside_their_parent_and_follow_its_scale()
    {
        var canvas = Canvas();
        var panel = Rect(canvas, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50, 50), new(200, 100));
        var bar = Rect(panel, "bar", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 5), new(-20, 30));
        var corner = Rect(bar, "corner", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10));

        UIAssert.Near(new UIRect(50, 50, 200, 100), panel.ScreenRect);
        UIAssert.Near(new UIRect(60, 90, 180, 30), bar.ScreenRect);
        UIAssert.Near(new UIRect(230, 110, 10, 10), corner.ScreenRect);

        // Scaling the panel scales everything in it about the panel's pivot (its lower left).
        panel.LocalScale = new Vector3(2, 2, 1);
        UIAssert.Near(new UIRect(50, 50, 400, 200), panel.ScreenRect);
        UIAssert.Near(new UIRect(70, 130, 360, 60), bar.ScreenRect);
        UIAssert.Near(new UIRect(410, 170, 20, 20), corner.ScreenRect);
        Assert.Equal(new Vector2(180, 30), bar.Size); // its own size is unscaled

        // Widening the parent stretches the bar but moves the pinned corner only through the bar.
        panel.LocalScale = Vector3.One;
        panel.SizeDelta = new Vector2(300, 100);
        UIAssert.Near(new UIRect(60, 90, 280, 30), bar.ScreenRect);
        UIAssert.Near(new UIRect(330, 110, 10, 10), corner.ScreenRect);
    }

    [Fact]
    public void A_screen_resize_recomputes_rectangles_and_keeps_anchored_positions()
    {
        var canvas = Canvas();
        var full = Rect(canvas, "full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        var topRight = Rect(canvas, "topRight", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 50));
        var child = Rect(full, "child", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 10), new(40, 40));
        UIAssert.Near(new UIRect(430, 900, 100, 50), topRight.ScreenRect);

        _engine.Host.Resize(1080, 1920);

        // The canvas recomputes on the size change itself: transforms are right before any query.
        Assert.Equal(new Vector3(1070, 1910, 0), topRight.Transform.Position);
        Assert.Equal(new Vector3(540, 20, 0), child.Transform.Position);
        UIAssert.Near(new UIRect(10, 10, 1060, 1900), full.ScreenRect);
        UIAssert.Near(new UIRect(970, 1860, 100, 50), topRight.ScreenRect);
        UIAssert.Near(new UIRect(520, 20, 40, 40), child.ScreenRect);
        Assert.Equal(new Vector2(-10, -10), topRight.AnchoredPosition);
        Assert.Equal(new Vector2(0, 10), child.AnchoredPosition);
    }

    [Fact]
    public void The_anchored_position_and_the_transform_move_together()
    {
        var canvas = Canvas();
        var rect = Rect(canvas, "r", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(100, 200), new(20, 20));
        Assert.Equal(new Vector3(100, 200, 0), rect.Transform.Position);

        rect.AnchoredPosition3 = new Vector3(10, 20, 5);
        Assert.Equal(new Vector3(10, 20, 5), rect.Transform.Position);

        // Placing the transform in the world (a flying coin) is taken over as the anchored position.
        rect.Transform.Position = new Vector3(300, 400, 0);
        Assert.Equal(new Vector2(300, 400), rect.AnchoredPosition);
        UIAssert.Near(new UIRect(290, 390, 20, 20), rect.ScreenRect);

        // Changing the anchors keeps the anchored position: the element moves with them.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        Assert.Equal(new Vector2(300, 400), rect.AnchoredPosition);
        UIAssert.Near(new UIRect(830, 1350, 20, 20), rect.ScreenRect);
    }

    [Fact]
    public void An_instantiated_copy_keeps_the_layout_under_a_new_parent()
    {
        var canvas = Canvas();
        var small = Rect(canvas, "small", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0), new(100, 100));
        var template = Rect(small, "item", Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(30, 10));
        template.Transform.Position = new Vector3(50, 60, 0); // moved directly before copying

        var copy = SceneObject.Instantiate(template.SceneObject, canvas.Transform).GetComponent<RectLayout>()!;

        Assert.Equal(new Vector2(-50, -40), template.AnchoredPosition); // (50, 60) from the panel's top right at (100, 100)
        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(new Vector2(30, 10), copy.SizeDelta);
        Assert.Equal(Vector2.One, copy.AnchorMin);
        // Under the full-screen canvas, "top right + (-50, -40)" lands elsewhere than under the small panel.
        UIAssert.Near(new UIRect(540 - 50 - 30, 960 - 40 - 10, 30, 10), copy.ScreenRect);
    }

    [Fact]
    public void A_camera_canvas_fills_the_camera_view_and_follows_the_camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        var canvas = Canvas("cam canvas", CanvasRenderMode.ScreenCamera, camera: cam);
        canvas.PlaneDistance = 10f;
        var full = Rect(canvas, "full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var box = Rect(canvas, "box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 40), new(100, 50));

        UIAssert.Near(new UIRect(0, 0, 540, 960), full.ScreenRect, 0.05f);
        UIAssert.Near(new UIRect(30, 40, 100, 50), box.ScreenRect, 0.05f);
        Assert.Equal(10f, canvas.Transform.Position.Z, 4);

        // Moving and turning the camera takes the canvas along: the same pixels are covered.
        cam.Transform.Position = new Vector3(5, -3, 2);
        cam.Transform.Rotation = EulerAngles.ToQuaternion(0, 30, 0);
        UIAssert.Near(new UIRect(30, 40, 100, 50), box.ScreenRect, 0.05f);
        Assert.True(box.ContainsScreenPoint(new Vector2(35, 45)));
        Assert.False(box.ContainsScreenPoint(new Vector2(25, 45)));

        // A wider view, a nearer plane and the canvas moved by hand: each is put right at the next look.
        cam.FieldOfView = 90f;
        UIAssert.Near(new UIRect(30, 40, 100, 50), box.ScreenRect, 0.05f);
        canvas.PlaneDistance = 4f;
        UIAssert.Near(new UIRect(30, 40, 100, 50), box.ScreenRect, 0.05f);
        Assert.Equal(4f, Vector3.Distance(canvas.Transform.Position, cam.Transform.Position), 3);
        canvas.Transform.Position += new Vector3(7, 0, 0);
        UIAssert.Near(new UIRect(30, 40, 100, 50), box.ScreenRect, 0.05f);
        Assert.Equal(4f, Vector3.Distance(canvas.Transform.Position, cam.Transform.Position), 3);
    }

    [Fact]
    public void A_world_canvas_is_placed_by_its_transform_and_projected_through_its_camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f; // focal length 480 px on a 960 px high screen
        var canvas = Canvas("world", CanvasRenderMode.World, camera: cam);
        canvas.Layout.SizeDelta = new Vector2(200, 100);
        canvas.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 2 × 1 world units
        canvas.Transform.Position = new Vector3(0, 0, 4.8f); // 100 px per world unit at this depth

        UIAssert.Near(new UIRect(170, 430, 200, 100), canvas.Layout.ScreenRect, 0.05f);
        Assert.True(canvas.Layout.IsOnScreen);

        // Following a target: the canvas goes where its transform goes.
        canvas.Transform.Position = new Vector3(1, 1, 4.8f);
        UIAssert.Near(new UIRect(270, 530, 200, 100), canvas.Layout.ScreenRect, 0.05f);

        // Without a camera of its own it is seen through the main camera.
        canvas.Camera = null;
        Assert.Same(cam, canvas.ViewCamera);
        UIAssert.Near(new UIRect(270, 530, 200, 100), canvas.Layout.ScreenRect, 0.05f);
        Assert.True(canvas.Layout.ContainsScreenPoint(new Vector2(300, 600)));

        // Behind the camera it covers nothing and is never hit.
        canvas.Transform.Position = new Vector3(0, 0, -4.8f);
        Assert.False(canvas.Layout.IsOnScreen);
        Assert.False(canvas.Layout.ContainsScreenPoint(new Vector2(270, 480)));
    }
}
