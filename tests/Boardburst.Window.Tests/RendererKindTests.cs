/*
 * Builds small scenes in a window, with a mesh body, a line, a text label and a particle burst,
 * and checks that their pixels land where the camera's WorldToScreenPoint puts them. A test calls
 * BuildStage first, which sets the shared _camera and a black background, then adds its objects
 * and takes a picture with Capture. Count and NotBlack turn that picture into pixel counts, so
 * anything else drawn in the scene would change the results.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Window.Tests;

/// <summary>Each kind of renderer leaves its mark where the platform's camera says it is.</summary>
public sealed class RendererKindTests : WindowFixture
{
    /// <summary>
    /// Null until BuildStage runs, so a test must call that before it projects any point.
    /// </summary>
    private Camera _camera = null!;

    private void BuildStage()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = camObject.AddComponent<Camera>();
        // NotBlack takes every lit pixel for the object under test, which only works on a black
        // background.
        _camera.Background = Color.Black;
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(30f, 20f, 0f);
        sun.AddComponent<DirectionalLight>();
    }

    private Texture Capture()
    {
        // A fresh name for each picture, so two captures in one test do not share a file.
        var path = Path.Combine(Dir, Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureToFile(path);
        // The capture is only requested above; the file is read after this step has run a frame.
        // The step also moves the scene on, so a change made just before Capture is in the
        // picture.
        Host.Step();
        return Texture.FromImageFile(path);
    }

    private static int Count(Texture t, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The channels are summed, so a dark tint such as (0.04, 0.04, 0.04), at 0.12, still counts as
    /// black, while a dim magenta (0.1, 0, 0.1) counts as lit.
    /// </summary>
    private static bool NotBlack(Color c) => c.R + c.G + c.B > 0.15f;

    [Fact]
    public void Blend_weight_visibly_widens_the_body()
    {
        BuildStage();
        var o = new SceneObject("Body");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = Color.Magenta };
        var body = o.AddComponent<BlendShapeBody>();
        body.BaseMesh = MeshPrimitives.Capsule();
        body.TargetVertices = BlendShapeBody.Widened(body.BaseMesh, 2f);
        body.Weight = 0f;
        Host.Step();
        var thin = Count(Capture(), NotBlack);
        body.Weight = 100f;
        var wide = Count(Capture(), NotBlack);
        // Guards the ratio below: with no body drawn at first, any pixels at all in the second
        // picture would satisfy it.
        Assert.True(thin > 1000, $"{thin} body pixels");
        // Twice as wide: well over one and a half times the pixels.
        Assert.True(wide > thin * 1.6, $"weight 0: {thin} pixels, weight 100: {wide}");
    }

    [Fact]
    public void Line_text_and_particles_are_drawn_where_they_are()
    {
        BuildStage();
        var lineObject = new SceneObject("Line");
        var line = lineObject.AddComponent<LineStrip>();
        line.Positions = new[] { new Vector3(-3f, -3f, 0f), new Vector3(3f, -3f, 0f) };
        line.Width = 0.3f;
        line.StartColor = line.EndColor = Color.Green;

        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0f, 3f, 0f);
        var text = label.AddComponent<TextMesh3D>();
        text.Text = "8888";
        text.Size = 1.5f;
        text.Color = Color.Yellow;

        var burstObject = new SceneObject("Burst");
        var burst = burstObject.AddComponent<ParticleBurst>();
        burst.Count = 60;
        burst.Speed = 1.5f;
        // No gravity and a lifetime far beyond the frames stepped here keep the burst centred and
        // alive for the picture.
        burst.Gravity = 0f;
        burst.Lifetime = 10f;
        burst.StartColor = burst.EndColor = Color.Cyan;
        burst.StartSize = burst.EndSize = 0.15f;
        burst.Play();
        Host.Step(10);
        var shot = Capture();

        // The line: green across the bottom third, at the height the camera gives for y = −3.
        var lineY = (int)_camera.WorldToScreenPoint(new Vector3(0f, -3f, 0f)).Y;
        var green = 0;
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.GetPixel(x, lineY);
            if (c.G > 0.5f && c.R < 0.2f && c.B < 0.2f) green++;
        }
        var lineLeft = _camera.WorldToScreenPoint(new Vector3(-3f, -3f, 0f)).X;
        var lineRight = _camera.WorldToScreenPoint(new Vector3(3f, -3f, 0f)).X;
        // The green run must be as long as the projected line, give or take 4 pixels for rounding
        // and soft ends: ends at 100.4 and 379.6 allow 275 to 283.
        Assert.InRange(green, (int)(lineRight - lineLeft) - 4, (int)(lineRight - lineLeft) + 4);

        // The label: yellow pixels around its screen point (a line 1.5 units tall, about 3.6 wide)
        // and nowhere else.
        var labelAt = _camera.WorldToScreenPoint(label.Transform.Position);
        // Pixels per world unit at the label's depth, used to size the search box.
        var unit = _camera.WorldToScreenPoint(label.Transform.Position + Vector3.UnitY).Y - labelAt.Y;
        // The three colour tests exclude one another: yellow needs red above 0.6, while the line's
        // green and the particles' cyan need it below 0.2 and 0.3.
        bool Yellow(Color c) => c.R > 0.6f && c.G > 0.6f && c.B < 0.3f;
        var yellowNear = 0;
        for (var y = (int)(labelAt.Y - unit); y < labelAt.Y + unit; y++)
            for (var x = (int)(labelAt.X - 2.2f * unit); x < labelAt.X + 2.2f * unit; x++)
                if (Yellow(shot.GetPixel(x, y))) yellowNear++;
        Assert.True(yellowNear > 500, $"{yellowNear} label pixels near {labelAt}");
        // Equal counts mean that no yellow pixel lies outside the box.
        Assert.Equal(yellowNear, Count(shot, Yellow));

        // The particles: cyan within their flight radius of the centre (1.5 units in 10 frames
        // at 1.5 units/s is 0.25 units), nowhere else.
        bool Cyan(Color c) => c.G > 0.5f && c.B > 0.5f && c.R < 0.3f;
        var centre = _camera.WorldToScreenPoint(Vector3.Zero);
        // 0.6 units leaves room to spare: 0.25 of flight plus half of a 0.15 particle is about
        // 0.33.
        var edge = _camera.WorldToScreenPoint(new Vector3(0.6f, 0f, 0f)).X - centre.X;
        var cyanNear = 0;
        for (var y = (int)(centre.Y - edge); y < centre.Y + edge; y++)
            for (var x = (int)(centre.X - edge); x < centre.X + edge; x++)
                if (Cyan(shot.GetPixel(x, y))) cyanNear++;
        Assert.True(cyanNear > 100, $"{cyanNear} particle pixels");
        Assert.Equal(cyanNear, Count(shot, Cyan));
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Text_alignment_puts_the_anchor_at_the_left_centre_or_right(TextAlignment alignment)
    {
        BuildStage();
        var label = new SceneObject("Label");
        var text = label.AddComponent<TextMesh3D>();
        text.Text = "HELLO";
        text.Size = 1f;
        text.Alignment = alignment;
        Host.Step();
        var shot = Capture();
        // Leftmost and rightmost lit columns, which give the drawn text's extent.
        int minX = int.MaxValue, maxX = -1;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (NotBlack(shot.GetPixel(x, y)))
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
        Assert.True(maxX > minX + 50, $"text spans {minX}..{maxX}");
        var anchor = _camera.WorldToScreenPoint(Vector3.Zero).X;
        // Gives the range for the text's left edge. With the anchor at column 135 and a span of
        // 100, Left expects 132 to 138, Center 82 to 88 and Right 32 to 38. The label is not
        // moved, so the world origin serves as its anchor.
        var (lo, hi) = alignment switch
        {
            TextAlignment.Left => (anchor - 3, anchor + 3),
            TextAlignment.Right => (anchor - 3 - (maxX - minX), anchor + 3 - (maxX - minX)),
            _ => (anchor - 3 - (maxX - minX) / 2f, anchor + 3 - (maxX - minX) / 2f),
        };
        Assert.InRange(minX, lo, hi);
    }
}
