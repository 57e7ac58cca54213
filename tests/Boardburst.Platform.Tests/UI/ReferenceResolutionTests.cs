/*
 * Checks how a canvas with a reference resolution turns its units into screen pixels. Each test
 * sets the reference on a canvas and, where the value is accepted, compares the scale, canvas size
 * and screen rectangles with values worked out by hand. The screen size belongs to the running
 * engine and not to the canvas, so the order of Screen.SetSize and the layout reads decides what
 * is measured. The engine fixture is made anew for each test case, since xUnit builds one instance
 * per case and disposes it afterwards.
 */
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using static Boardburst.Testing.UITree;

namespace Boardburst.Platform.Tests.UI;

/// <summary>A canvas designed at 1080×1920 shown in windows of other sizes and shapes.</summary>
public sealed class ReferenceResolutionTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // Columns: screen size, expected pixels per canvas unit, expected canvas size in units.
    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)] // the reference itself
    [InlineData(540, 960, 0.5f, 1080f, 1920f)] // same shape, half size
    [InlineData(720, 1920, 0.6666667f, 1080f, 2880f)] // narrower: the width sets the scale, the canvas grows taller
    [InlineData(1280, 720, 0.375f, 3413.3333f, 1920f)] // landscape: the height sets the scale, the canvas grows wider
    [InlineData(1920, 1080, 0.5625f, 3413.3333f, 1920f)]
    public void The_reference_layout_scales_evenly_and_the_canvas_covers_the_screen(int width, int height, float factor, float canvasW, float canvasH)
    {
        Screen.SetSize(width, height);
        foreach (var mode in new[] { CanvasRenderMode.ScreenOverlay, CanvasRenderMode.ScreenCamera })
        {
            Camera? cam = null;
            if (mode == CanvasRenderMode.ScreenCamera)
            {
                var camObject = new SceneObject("UICamera");
                camObject.Transform.Position = new Vector3(0, -1000, 0);
                cam = camObject.AddComponent<Camera>();
            }
            var canvas = Canvas("Root" + mode, mode, camera: cam);
            canvas.ReferenceResolution = new Vector2(1080, 1920);
            var label = mode.ToString();

            // The expected factor is the smaller of width / 1080 and height / 1920. For 1280×720
            // these are 1.185 and 0.375, so 0.375 wins, and the canvas is 1280 / 0.375 = 3413.33
            // units wide and 720 / 0.375 = 1920 high.
            Assert.True(MathF.Abs(factor - canvas.ScaleFactor) < 1e-5f, $"{label}: scale {canvas.ScaleFactor}");
            Assert.True(Vector2.Distance(new Vector2(canvasW, canvasH), canvas.Layout.Size) < 0.1f, $"{label}: canvas {canvas.Layout.Size}");
            UIAssert.Near(new UIRect(0, 0, width, height), canvas.Layout.ScreenRect, 0.05f);

            // A centred panel of the reference's size fits the screen with its shape kept.
            var panel = Rect(canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1080, 1920));
            var r = panel.ScreenRect;
            Assert.True(r.Width <= width + 0.5f && r.Height <= height + 0.5f, $"{label}: {r} leaves the {width}×{height} screen");
            // Either side may be the full one, because the smaller ratio sets the scale: at
            // 1280×720 the panel is 405×720, at 720×1920 it is 720×1280.
            Assert.True(MathF.Abs(r.Width - width) < 0.5f || MathF.Abs(r.Height - height) < 0.5f, $"{label}: {r} does not fill the screen along one side");
            Assert.True(MathF.Abs(1080f / 1920f - r.Width / r.Height) < 1e-3f, $"{label}: {r} is stretched");
            Assert.True(Vector2.Distance(new Vector2(width / 2f, height / 2f), r.Center) < 0.5f, $"{label}: {r} is off centre");

            // A 200×100 button 20 units in from the top right corner stays in that corner at the same scale.
            var corner = Rect(canvas, "Corner", Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(200, 100));
            // Rectangles start at their lower left corner with y growing upwards. The 20 unit
            // margin plus the 200×100 size gives 220 and 120, so at 1280×720 the button starts at
            // (1197.5, 675) and measures 75×37.5 pixels.
            UIAssert.Near(new UIRect(width - 220 * factor, height - 120 * factor, 200 * factor, 100 * factor), corner.ScreenRect, 0.05f);
            // The point lies 30 units in from both screen edges, which is 10 units inside the
            // button past its margin.
            Assert.True(corner.SceneObject.AddComponent<Image>().IsHitAt(new Vector2(width - 30 * factor, height - 30 * factor)), label);

            EngineObject.Destroy(canvas.SceneObject);
            if (cam is not null) EngineObject.Destroy(cam.SceneObject);
            // Both modes run in one engine, so a frame passes after the destroys before the next
            // mode builds its tree.
            _engine.Host.Step();
        }
    }

    [Fact]
    public void A_resize_rescales_and_clearing_the_reference_goes_back_to_pixels()
    {
        var canvas = Canvas();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        var corner = Rect(canvas, "Corner", Vector2.One, Vector2.One, Vector2.One, new(-20, -20), new(200, 100));
        // No size is set before this, so the numbers rely on the fixture starting at 540×960. The
        // scale is then 0.5, which turns 220 and 120 units into 110 and 60 pixels.
        UIAssert.Near(new UIRect(540 - 110, 960 - 60, 100, 50), corner.ScreenRect);

        Screen.SetSize(1080, 1920);
        UIAssert.Near(new UIRect(1080 - 220, 1920 - 120, 200, 100), corner.ScreenRect);

        Screen.SetSize(540, 960);
        // Zero on both sides is the value for no reference: the scale returns to 1 and the button
        // takes 200×100 real pixels.
        canvas.ReferenceResolution = Vector2.Zero;
        Assert.Equal(1f, canvas.ScaleFactor);
        UIAssert.Near(new UIRect(540 - 220, 960 - 120, 200, 100), corner.ScreenRect);
    }

    [Theory]
    [InlineData(-1f, 1920f)]
    [InlineData(1080f, 0f)]
    [InlineData(float.NaN, 1920f)]
    [InlineData(float.PositiveInfinity, 1920f)]
    public void A_reference_with_a_side_that_is_not_positive_is_refused(float x, float y)
    {
        var canvas = Canvas();
        // The setter must throw before it stores anything, so the canvas still has the zero it
        // began with. One bad side is enough for a refusal, though zero on both sides is accepted
        // as clearing.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceResolution = new Vector2(x, y));
        Assert.Equal(Vector2.Zero, canvas.ReferenceResolution);
    }
}
