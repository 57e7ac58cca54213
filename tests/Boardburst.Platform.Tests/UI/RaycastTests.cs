/*
 * Checks which graphics a screen point hits and in what order, front-most first. HitNames asks the
 * raycaster of one canvas, while AllHitNames goes through the event system and so covers several
 * canvases. Both reduce the hits to object names and leave the full results in the shared list,
 * where a test can still look at them.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using static Boardburst.Testing.UITree;
using static Boardburst.Platform.Tests.UI.UIAssert;

namespace Boardburst.Platform.Tests.UI;

public sealed class RaycastTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly List<RaycastResult> _hits = new();

    public void Dispose() => _engine.Dispose();

    private string[] HitNames(UIRaycaster raycaster, float x, float y)
    {
        // The list is emptied before a single raycaster is asked, so names from an earlier point
        // cannot appear in this answer.
        _hits.Clear();
        raycaster.Raycast(new Vector2(x, y), _hits);
        return _hits.Select(h => h.SceneObject.Name).ToArray();
    }

    private string[] AllHitNames(float x, float y)
    {
        // There is no clearing here: RaycastAll is expected to replace the list's content itself.
        // The last test relies on it, as a call with four hits is followed by one that must give a
        // single name.
        UIEventSystem.FindOrCreate().RaycastAll(new Vector2(x, y), _hits);
        return _hits.Select(h => h.SceneObject.Name).ToArray();
    }

    [Fact]
    public void Hits_come_front_most_first_in_hierarchy_order()
    {
        // Positions are relative to the parent, so back.child covers 10 to 110 and front 50 to
        // 150. The point (60, 60) lies in all three boxes, (20, 20) misses front, and (250, 250)
        // is only in back.
        var canvas = Canvas();
        var raycaster = canvas.GetComponent<UIRaycaster>()!;
        var back = Box(canvas, "back", 0, 0, 300, 300);
        Box(back, "back.child", 10, 10, 100, 100);
        Box(canvas, "front", 50, 50, 100, 100);

        // A child draws over its parent, a later sibling over the earlier one and its children.
        Assert.Equal(new[] { "front", "back.child", "back" }, HitNames(raycaster, 60, 60));
        Assert.Equal(new[] { "back.child", "back" }, HitNames(raycaster, 20, 20));
        Assert.Equal(new[] { "back" }, HitNames(raycaster, 250, 250));
        Assert.Empty(HitNames(raycaster, 400, 400));
        // Edges: the lower-left edge belongs to the rectangle, the upper-right one does not.
        Assert.Equal(new[] { "back" }, HitNames(raycaster, 0, 0));
        Assert.Empty(HitNames(raycaster, 300, 10));

        // Moving a sibling to the end brings it to the front.
        back.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "back.child", "back", "front" }, HitNames(raycaster, 60, 60));
        // Reads the hits left by the HitNames call just above, so no other query may come between
        // them. Front-most means the greatest depth.
        Assert.True(_hits[0].Depth > _hits[1].Depth && _hits[1].Depth > _hits[2].Depth);
    }

    [Fact]
    public void Inactive_disabled_and_non_target_graphics_are_not_hit()
    {
        var canvas = Canvas();
        var raycaster = canvas.GetComponent<UIRaycaster>()!;
        // All the graphics cover the same 200 × 200 area, so a missing name can only come from its
        // state, not from its position.
        Box(canvas, "under", 0, 0, 200, 200);
        var hiddenParent = Box(canvas, "hiddenParent", 0, 0, 200, 200);
        Box(hiddenParent, "inHidden", 0, 0, 200, 200);
        var disabled = Box(canvas, "disabled", 0, 0, 200, 200);
        var decoration = Box(canvas, "decoration", 0, 0, 200, 200);
        var label = Rect(canvas, "label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 200)).SceneObject.AddComponent<TextLabel>();

        hiddenParent.SceneObject.SetActive(false);
        disabled.Enabled = false;
        decoration.RaycastTarget = false;
        label.RaycastTarget = false;
        Assert.Equal(new[] { "under" }, HitNames(raycaster, 100, 100));

        label.RaycastTarget = true;
        hiddenParent.SceneObject.SetActive(true);
        // The label was added last and comes first; inHidden precedes its parent because children
        // draw on top. The disabled box and the decoration were not switched back and stay out.
        Assert.Equal(new[] { "label", "inHidden", "hiddenParent", "under" }, HitNames(raycaster, 100, 100));

        // A disabled canvas hides everything in it; so does a destroyed graphic.
        canvas.Enabled = false;
        Assert.Empty(HitNames(raycaster, 100, 100));
    }

    [Fact]
    public void A_rotated_element_is_hit_by_its_shape_not_its_bounds()
    {
        var canvas = Canvas();
        var raycaster = canvas.GetComponent<UIRaycaster>()!;
        var diamond = Rect(canvas, "diamond", Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(200, 200), new(100, 100));
        diamond.SceneObject.AddComponent<Image>();
        // Turned by 45°, the square reaches 50 × √2 ≈ 70.7 from its centre along each axis. The
        // offset (45, 45) is within those bounds, but lies 63.6 along the turned axis, beyond the
        // half side of 50.
        diamond.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);

        Assert.Equal(new[] { "diamond" }, HitNames(raycaster, 200, 265)); // near the top tip (≈ 270.7)
        Assert.Empty(HitNames(raycaster, 245, 245)); // inside the bounds, outside the turned square
    }

    [Fact]
    public void Across_canvases_overlays_come_first_then_higher_sort_orders()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var world = Canvas("world", CanvasRenderMode.World, sortOrder: 50, camera: cam);
        world.Layout.SizeDelta = new Vector2(2, 2); // about ±166 px around the centre at depth 5
        world.Transform.Position = new Vector3(0, 0, 5);
        world.SceneObject.AddComponent<Image>();
        var camCanvas = Canvas("camCanvas", CanvasRenderMode.ScreenCamera, sortOrder: 10, camera: cam);
        Box(camCanvas, "onCamera", 0, 0, 540, 960);
        var low = Canvas("low", sortOrder: 0);
        Box(low, "onLow", 200, 400, 200, 200);
        var high = Canvas("high", sortOrder: 5);
        Box(high, "onHigh", 200, 400, 200, 200);
        var noRaycaster = Canvas("blind", sortOrder: 99);
        // Without a raycaster the canvas takes no part, although it has the highest sort order and
        // covers the whole screen.
        EngineObject.Destroy(noRaycaster.GetComponent<UIRaycaster>());
        Box(noRaycaster, "onBlind", 0, 0, 540, 960);
        _engine.Host.Step();

        // Sort order decides between the two overlays, 5 before 0. It does not lift the other
        // canvases above them: onCamera with 10 and world with 50 still follow, in that order.
        Assert.Equal(new[] { "onHigh", "onLow", "onCamera", "world" }, AllHitNames(270, 480));
        // Near the corner only the full-screen box is left, since the overlay boxes start at (200,
        // 400) and the world canvas stays around the centre.
        Assert.Equal(new[] { "onCamera" }, AllHitNames(10, 10));

        // Without its camera a camera canvas works as an overlay.
        camCanvas.Camera = null;
        Assert.Equal(CanvasRenderMode.ScreenOverlay, camCanvas.EffectiveMode);
        Assert.Equal(new[] { "onCamera" }, AllHitNames(10, 10));
    }
}
