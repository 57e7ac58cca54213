using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>
/// The level in windows of other shapes: a wide 1280×720 window, a narrow one after a resize
/// and the full screen all show the portrait picture of the 540×960 window, scaled whole and
/// framed by bars, never stretched.
/// </summary>
public sealed class WindowShapeCaptureTests : WindowFixture
{
    private const int Patience = 20_000;

    private static GameManager Game => GameManager.Instance;

    // The picture part of a capture, averaged down to a small grid: what the eye sees of the framing.
    private static float[] Thumbnail(Texture shot, Letterbox box, int columns = 18, int rows = 32)
    {
        var cells = new float[columns * rows * 3];
        for (var row = 0; row < rows; row++)
            for (var col = 0; col < columns; col++)
            {
                float r = 0, g = 0, b = 0;
                var n = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var x = box.X + (int)((col + (sx + 0.5f) / 4f) / columns * box.Width);
                        // Captures count rows from the bottom; the letterbox from the top.
                        var yFromTop = box.Y + (int)((row + (sy + 0.5f) / 4f) / rows * box.Height);
                        var c = shot.GetPixel(x, shot.Height - 1 - yFromTop);
                        r += c.R; g += c.G; b += c.B;
                        n++;
                    }
                var i = (row * columns + col) * 3;
                cells[i] = r / n;
                cells[i + 1] = g / n;
                cells[i + 2] = b / n;
            }
        return cells;
    }

    private static float Difference(float[] a, float[] b)
    {
        var sum = 0f;
        for (var i = 0; i < a.Length; i++) sum += MathF.Abs(a[i] - b[i]);
        return sum / a.Length;
    }

    private void ResizeTo(int width, int height)
    {
        Host.Resize(width, height);
        Assert.True(Host.RunUntil(() => Host.Picture == Letterbox.Fit(width, height), 120), $"the window did not become {width}×{height}");
        Host.Step(3);
    }

    private static void AssertBars(Texture shot, Letterbox box)
    {
        // A pixel in the middle of each bar is the dark frame colour, not the level.
        var samples = box.X > 0
            ? new[] { (box.X / 2, shot.Height / 2), (box.X + box.Width + box.X / 2, shot.Height / 2) }
            : new[] { (shot.Width / 2, box.Y / 2), (shot.Width / 2, shot.Height - 1 - box.Y / 2) };
        foreach (var (x, y) in samples)
        {
            var c = shot.GetPixel(x, y);
            Assert.True(c is { R: < 0.08f, G: < 0.08f, B: < 0.16f }, $"the bar at ({x}, {y}) is {c}");
        }
    }

    /// <summary>
    /// The upgrade cards are see-through panels over the level: between bars they must show the
    /// level behind them as in the portrait window, and nothing of the bars' colour.
    /// </summary>
    private static void AssertSeeThroughPanelAsInPortrait(Texture portraitShot, Texture shot, Letterbox box)
    {
        // Flat spots inside the first card, as fractions of the picture from its top left.
        foreach (var (u, v) in new[] { (0.065f, 0.885f), (0.065f, 0.835f) })
        {
            var expected = portraitShot.GetPixel((int)(u * portraitShot.Width), portraitShot.Height - 1 - (int)(v * portraitShot.Height));
            var seen = shot.GetPixel(box.X + (int)(u * box.Width), shot.Height - 1 - (box.Y + (int)(v * box.Height)));
            var off = MathF.Max(MathF.Abs(seen.R - expected.R), MathF.Max(MathF.Abs(seen.G - expected.G), MathF.Abs(seen.B - expected.B)));
            Assert.True(off < 0.03f, $"the card at ({u}, {v}) of the picture is {seen} between bars and {expected} in the portrait window");
        }
    }

    [Fact]
    public void A_wide_window_a_resized_one_and_the_full_screen_frame_the_level_as_the_portrait_window_does()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null, Patience));
        // The veil that fades into the first attempt runs on the real clock; it is gone before the pictures.
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience));
        Host.Step(40);
        // Time stands still so that every capture shows the same moment.
        FrameTime.TimeScale = 0f;
        Host.Step(2);
        try
        {
            Assert.Equal(new Letterbox(0, 0, 540, 960), Host.Picture);
            var portraitShot = CaptureFrame("shape-540x960.png");
            var portrait = Thumbnail(portraitShot, Host.Picture);

            ResizeTo(1280, 720);
            Assert.Equal(new Letterbox(437, 0, 405, 720), Host.Picture);
            Assert.Equal((405, 720), (Screen.Width, Screen.Height));
            var wide = CaptureFrame("shape-1280x720.png");
            Assert.Equal((1280, 720), (wide.Width, wide.Height));
            AssertBars(wide, Host.Picture);
            var wideDifference = Difference(portrait, Thumbnail(wide, Host.Picture));
            Assert.True(wideDifference < 0.05f, $"the wide window's picture differs from the portrait one by {wideDifference}");
            AssertSeeThroughPanelAsInPortrait(portraitShot, wide, Host.Picture);

            // A drag of the border to a narrower shape: bars above and below instead.
            ResizeTo(450, 960);
            Assert.Equal(new Letterbox(0, 80, 450, 800), Host.Picture);
            var narrow = CaptureFrame("shape-450x960-resized.png");
            AssertBars(narrow, Host.Picture);
            var narrowDifference = Difference(portrait, Thumbnail(narrow, Host.Picture));
            Assert.True(narrowDifference < 0.05f, $"the resized window's picture differs from the portrait one by {narrowDifference}");

            // The same measure tells a stretched picture apart: the whole wide window against the portrait.
            var stretched = Difference(portrait, Thumbnail(wide, new Letterbox(0, 0, 1280, 720)));
            Assert.True(stretched > 2 * wideDifference, $"a stretched picture would differ by only {stretched}");
        }
        finally
        {
            FrameTime.TimeScale = 1f;
            Host.Resize(540, 960);
            Host.RunUntil(() => Host.Picture == new Letterbox(0, 0, 540, 960), 120);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(450, 960)]
    public void The_mouse_counts_from_the_picture_s_corner_in_a_window_of_another_shape(int width, int height)
    {
        try
        {
            ResizeTo(width, height);
            var box = Host.Picture;
            Assert.Equal((box.Width, box.Height), (Screen.Width, Screen.Height));
            // Picture pixels, origin at the bottom left, as the platform counts: the same spot of the
            // picture whatever the bars around it.
            foreach (var at in new[] { new System.Numerics.Vector2(100f, 200f), new System.Numerics.Vector2(box.Width - 10f, box.Height - 20f) })
            {
                Host.MovePointer(at);
                Host.Step(2);
                Assert.Equal(at, Boardburst.Platform.Input.PlayerInput.PointerPosition);
            }
        }
        finally
        {
            Host.Resize(540, 960);
            Host.RunUntil(() => Host.Picture == new Letterbox(0, 0, 540, 960), 120);
        }
    }

    [Fact]
    public void The_full_screen_keeps_the_portrait_picture_and_toggles_back()
    {
        SceneFolder.Load("Game");
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null, Patience));
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience));
        try
        {
            Host.ToggleFullScreen();
            Assert.True(Host.RunUntil(() => Host.Picture.Height > 960 || Host.Picture.X > 0, 120), $"the full screen kept the picture at {Host.Picture}");
            Host.Step(3);
            Assert.True(Host.IsFullScreen);
            var box = Host.Picture;
            Assert.Equal(Letterbox.PortraitAspect, box.Width / (float)box.Height, 2);
            AssertBars(CaptureFrame("shape-full-screen.png"), box);
            Host.ToggleFullScreen();
            Assert.True(Host.RunUntil(() => !Host.IsFullScreen, 120));
        }
        finally
        {
            if (Host.IsFullScreen) Host.ToggleFullScreen();
            Host.Resize(540, 960);
            Host.RunUntil(() => Host.Picture == new Letterbox(0, 0, 540, 960), 120);
        }
    }
}
