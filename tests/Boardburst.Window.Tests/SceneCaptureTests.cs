/*
 * Builds a small known 3D scene in the window, captures frames to image files and checks single
 * pixels, so projection, lighting, material changes and file output are judged by what is drawn.
 * The picture tests call BuildKnownScene, step the host, then use Capture, which requests a
 * picture, runs one more frame and loads the file. Sample points come from the camera's projection
 * or are fixed for a 540 by 960 window, measured from the bottom left. The pointer test uses the
 * host alone.
 */
using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Window.Tests;

public sealed class SceneCaptureTests : WindowFixture
{
    /// <summary>
    /// Equal channels keep this grey from passing RedDominant or BlueDominant, so empty space
    /// cannot be mistaken for either object.
    /// </summary>
    private static readonly Color Background = new(0.25f, 0.25f, 0.25f);

    /// <summary>A red cube in the centre and a blue sphere to its left, lit from the upper left.</summary>
    private static Camera BuildKnownScene()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Background = Background;

        // Tests look up Sun, Cube and Sphere by these names, so renaming one breaks them.
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();
        // Ambient is static state and the floor of the shading: pure red under 0.25 ambient reads
        // about 0.25, which the light-off check relies on.
        RenderSettings.Ambient = new Color(0.25f, 0.25f, 0.25f);

        var cube = new SceneObject("Cube");
        cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Turned about two axes so that several faces show, at different angles to the light; seen
        // head on, the cube would be one flat shade.
        cube.Transform.LocalEulerAngles = new Vector3(25f, 40f, 0f);
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Cube();
        r.SharedMaterial = new Material("Red") { Color = Color.Red };

        var sphere = new SceneObject("Sphere");
        sphere.Transform.Position = new Vector3(-3f, 0f, 0f);
        sphere.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var s = sphere.AddComponent<MeshRenderer>();
        s.Mesh = MeshPrimitives.Sphere();
        s.SharedMaterial = new Material("Blue") { Color = Color.Blue };
        return cam;
    }

    private Texture Capture(string name)
    {
        var path = Path.Combine(Dir, "shots", name);
        ScreenCapture.CaptureToFile(path);
        // CaptureToFile only queues the request and the step writes the picture, so the file
        // cannot be read before it. The step also draws any change made just before Capture was
        // called.
        Host.Step();
        Assert.True(File.Exists(path), $"no capture at {path}");
        return Texture.FromImageFile(path);
    }

    private static Color At(Texture t, Vector3 screen) => t.GetPixel((int)screen.X, (int)screen.Y);

    /// <summary>
    /// The 0.3 floor drops dim reds as well: a face lit by ambient alone, at about 0.25, does not
    /// count.
    /// </summary>
    private static bool RedDominant(Color c) => c.R > 0.3f && c.R > 2f * c.G && c.R > 2f * c.B;

    private static bool BlueDominant(Color c) => c.B > 0.3f && c.B > 2f * c.R && c.B > 2f * c.G;

    /// <summary>
    /// A tolerance of 0.02 is about five steps of an 8-bit channel, enough for rounding but not for
    /// a shaded object.
    /// </summary>
    private static bool IsBackground(Color c) =>
        MathF.Abs(c.R - Background.R) < 0.02f && MathF.Abs(c.G - Background.G) < 0.02f && MathF.Abs(c.B - Background.B) < 0.02f;

    [Fact]
    public void Red_cube_in_the_centre_blue_sphere_left_background_elsewhere()
    {
        var cam = BuildKnownScene();
        Host.Step(2);
        var shot = Capture("known.png");
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        var centre = At(shot, new Vector3(270, 480, 0));
        Assert.True(RedDominant(centre), $"centre is {centre}");
        // Where the platform's camera says the sphere's centre is, the window shows blue.
        var spherePixel = cam.WorldToScreenPoint(new Vector3(-3f, 0f, 0f));
        // Proves the projection itself puts the sphere on the left; its mirrored point below then
        // lies beyond x = 340.
        Assert.True(spherePixel.X < 200f);
        var sphere = At(shot, spherePixel);
        Assert.True(BlueDominant(sphere), $"sphere at {spherePixel} is {sphere}");
        // The same spot mirrored to the right is empty: the world is not drawn flipped.
        Assert.True(IsBackground(At(shot, new Vector3(540 - spherePixel.X, spherePixel.Y, 0))));
        // Two opposite corners, and points 420 pixels above and below the cube's centre.
        foreach (var p in new[] { new Vector3(5, 5, 0), new Vector3(534, 954, 0), new Vector3(270, 900, 0), new Vector3(270, 60, 0) })
            Assert.True(IsBackground(At(shot, p)), $"{p} is {At(shot, p)}");
    }

    [Fact]
    public void Faces_are_shaded_by_the_light()
    {
        BuildKnownScene();
        Host.Step(2);
        var shot = Capture("lit.png");
        // Walk a ring around the cube's centre: the visible faces turn differently to the light.
        var shades = new List<float>();
        // Takes 18 samples, from 0 to 340 degrees, 55 pixels from the centre. Samples that are not
        // red enough are skipped, so the count is checked before Max and Min, which throw on an
        // empty list.
        for (var a = 0; a < 360; a += 20)
        {
            var p = new Vector3(270 + 55 * MathF.Cos(a * MathF.PI / 180f), 480 + 55 * MathF.Sin(a * MathF.PI / 180f), 0);
            var c = At(shot, p);
            if (RedDominant(c)) shades.Add(c.R);
        }
        Assert.True(shades.Count >= 6, $"only {shades.Count} red samples");
        Assert.True(shades.Max() - shades.Min() > 0.15f, $"cube shades {string.Join(", ", shades)} read as one flat colour");

        // Turning the light off leaves the ambient only: darker and flat.
        EngineObject.Destroy(SceneObject.Find("Sun")!);
        // Gives the destroyed light a frame to leave the scene before Capture draws its own.
        Host.Step();
        var dark = Capture("ambient.png");
        var lit = At(shot, new Vector3(270, 480, 0)).R;
        var ambientOnly = At(dark, new Vector3(270, 480, 0));
        Assert.True(ambientOnly.R < lit - 0.1f, $"ambient {ambientOnly.R} vs lit {lit}");
        Assert.InRange(ambientOnly.R, 0.22f, 0.29f);
    }

    [Fact]
    public void Capture_goes_to_the_exact_path_only()
    {
        BuildKnownScene();
        var before = Directory.GetFiles(Environment.CurrentDirectory, "*.png").Length;
        // The test does not create these nested folders, so the capture has to, and the space in
        // the name must survive.
        var path = Path.Combine(Dir, "deep", "er", "exact name.png");
        ScreenCapture.CaptureToFile(path);
        // One request is pending until a frame runs, which shows that the write happens in the
        // step and not in the call.
        Assert.Equal(1, ScreenCapture.PendingCount);
        Host.Step();
        Assert.Equal(0, ScreenCapture.PendingCount);
        Assert.True(File.Exists(path));
        Assert.Equal(before, Directory.GetFiles(Environment.CurrentDirectory, "*.png").Length);
    }

    [Fact]
    public void Colour_override_and_texture_offset_show_in_the_picture()
    {
        var cam = BuildKnownScene();
        var cube = SceneObject.Find("Cube")!.GetComponent<MeshRenderer>()!;
        cube.ColorOverride = Color.Green;
        // Sphere: a texture half white (left half of u) and half black, then shifted by half a turn.
        var sphere = SceneObject.Find("Sphere")!.GetComponent<MeshRenderer>()!;
        // White lets the texture show untinted. The checks below compare the red channel, and the
        // material's blue has no red, so black and white texels would read alike.
        sphere.Material.Color = Color.White;
        sphere.Material.Texture = Texture.Generate(8, 8, (x, _) => x < 4 ? Color.White : Color.Black);
        Host.Step();
        var first = Capture("override.png");
        var c = At(first, new Vector3(270, 480, 0));
        Assert.True(c.G > 2f * c.R && c.G > 2f * c.B, $"override not drawn: {c}");
        // The override belongs to the renderer: the picture turns green while the shared material
        // stays red.
        Assert.Equal(Color.Red, cube.SharedMaterial.Color);

        var spherePixel = cam.WorldToScreenPoint(new Vector3(-3f, 0f, 0f));
        var before = At(first, spherePixel).R;
        // Half of u is 4 of the 8 texels, so a point that read column 2 (white) now reads column 6
        // (black). The check takes the absolute difference, so either direction passes.
        sphere.Material.TextureOffset = new Vector2(0.5f, 0f);
        var second = Capture("offset.png");
        var after = At(second, spherePixel).R;
        Assert.True(MathF.Abs(before - after) > 0.2f, $"texture offset changed nothing ({before} → {after})");
    }

    [Fact]
    public void Pointer_position_reaches_the_platform_with_the_origin_at_the_bottom_left()
    {
        // Let the window's opening events (where the pointer was then) pass first.
        Host.Step(3);
        // Both points are off centre, so a flipped y axis would fail: 200 would arrive as about
        // 760. The second move shows that the position keeps following.
        Host.MovePointer(new Vector2(100f, 200f));
        Host.Step(2);
        Assert.Equal(new Vector2(100f, 200f), PlayerInput.PointerPosition);
        Host.MovePointer(new Vector2(500f, 900f));
        Host.Step(2);
        Assert.Equal(new Vector2(500f, 900f), PlayerInput.PointerPosition);
    }
}
