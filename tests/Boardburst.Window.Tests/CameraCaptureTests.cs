using System.Numerics;
using Boardburst.Platform.Gui;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Boardburst.Testing;

namespace Boardburst.Window.Tests;

/// <summary>
/// Several cameras in one window: a second camera drawing only its layer over the first (the
/// effects overlay), the UI camera drawing a camera canvas over the scene, and the GUI pass.
/// </summary>
public sealed class CameraCaptureTests : WindowFixture
{
    private const int EffectLayer = 9, UILayer = 5;
    private static readonly Color Background = new(0.2f, 0.3f, 0.5f);

    private Texture Capture(string name)
    {
        var path = Path.Combine(Dir, name);
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        Assert.True(File.Exists(path), $"no capture at {path}");
        CaptureKeeper.Keep(path);
        return Texture.FromImageFile(path);
    }

    private static Camera MakeCamera(string name, float depth, CameraClearFlags clear, int mask)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.CullingMask = mask;
        cam.Background = Background;
        return cam;
    }

    private static MeshRenderer Cube(string name, Vector3 position, float size, Color color, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(size);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Cube();
        r.SharedMaterial = new Material(name) { Color = color, Lit = false };
        return r;
    }

    /// <summary>A small world canvas with one image, on <paramref name="layer"/>; returns its centre.</summary>
    private static Vector3 WorldBadge(string name, Vector3 position, Color color, int layer)
    {
        var canvas = UITree.Canvas(name, CanvasRenderMode.World);
        canvas.SceneObject.Layer = layer;
        canvas.Layout.SizeDelta = new Vector2(60, 60);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        canvas.Transform.Position = position;
        canvas.SceneObject.AddComponent<Image>().Color = color;
        return position;
    }

    private static Color At(Texture t, Vector3 screen) => t.GetPixel((int)screen.X, (int)screen.Y);

    private static bool Near(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;

    [Fact]
    public void A_second_camera_draws_only_its_layer_over_the_first_inside_its_viewport()
    {
        // The scene camera shows everything but the effects layer; "EffCamera" draws only that
        // layer, after it, over its picture, in the right half of the screen with a wider lens.
        var main = MakeCamera("Main Camera", 0f, CameraClearFlags.Color, ~(1 << EffectLayer));
        main.SceneObject.Tag = Camera.MainCameraTag;
        var eff = MakeCamera("EffCamera", 1f, CameraClearFlags.DepthOnly, 1 << EffectLayer);
        eff.Viewport = new Vector4(0.5f, 0f, 0.5f, 1f);
        eff.FieldOfView = 80f;

        Cube("Wall", Vector3.Zero, 3f, Color.Red);
        // Behind the wall, but drawn over it: the effects camera cleared the depth.
        var spark = Cube("Spark", new Vector3(1f, 1f, 4f), 1f, Color.Green, EffectLayer);
        // On the effects layer, left of the effects viewport: nobody draws it.
        var hidden = Cube("Hidden", new Vector3(-3f, 3f, 0f), 1f, Color.Yellow, EffectLayer);
        // A firework burst on the effects layer, drawn over the wall too.
        var fireworks = new SceneObject("Fireworks") { Layer = EffectLayer };
        fireworks.Transform.Position = new Vector3(1.2f, -1f, 0f);
        var burst = fireworks.AddComponent<ParticleBurst>();
        burst.Speed = 0f;
        burst.Gravity = 0f;
        burst.Count = 1;
        burst.Lifetime = 100f;
        burst.StartSize = burst.EndSize = 0.6f;
        burst.StartColor = burst.EndColor = Color.White;
        burst.Play();

        // World canvases: each is drawn by the cameras that show its layer.
        var badge = WorldBadge("Badge", new Vector3(1.3f, 2.2f, 0f), Color.Magenta, EffectLayer);
        var sign = WorldBadge("Sign", new Vector3(-1.3f, -2.4f, 0f), Color.Cyan, 0);

        Host.Step(2);
        var shot = Capture("two-cameras.png");
        var badgePixel = eff.WorldToScreenPoint(badge);
        Assert.True(badgePixel.X > 280f, $"badge at {badgePixel}");
        Assert.True(Near(Color.Magenta, At(shot, badgePixel)), $"badge pixel {At(shot, badgePixel)}");
        Assert.True(Near(Background, At(shot, main.WorldToScreenPoint(badge))), "the scene camera does not draw the effects layer's canvas");
        Assert.True(Near(Color.Cyan, At(shot, main.WorldToScreenPoint(sign))), $"sign pixel {At(shot, main.WorldToScreenPoint(sign))}");

        var sparkPixel = eff.WorldToScreenPoint(spark.Transform.Position);
        Assert.True(sparkPixel.X > 300f, $"spark at {sparkPixel}");
        Assert.True(Near(Color.Green, At(shot, sparkPixel)), $"spark pixel {At(shot, sparkPixel)}");
        var fireworksPixel = eff.WorldToScreenPoint(fireworks.Transform.Position);
        Assert.True(Near(Color.White, At(shot, fireworksPixel)), $"fireworks pixel {At(shot, fireworksPixel)}");
        // The main camera's wall fills the centre on both sides; the spark is not where the main camera would put it.
        Assert.True(Near(Color.Red, At(shot, new Vector3(250, 480, 0))));
        Assert.True(Near(Color.Red, At(shot, new Vector3(290, 480, 0))));
        var mainSparkPixel = main.WorldToScreenPoint(spark.Transform.Position);
        Assert.True(Vector2.Distance(new(mainSparkPixel.X, mainSparkPixel.Y), new(sparkPixel.X, sparkPixel.Y)) > 40f);
        Assert.True(Near(Color.Red, At(shot, mainSparkPixel)), $"where the main camera sees the spark: {At(shot, mainSparkPixel)}");
        // The layer the main camera leaves out is not drawn by it.
        var hiddenPixel = main.WorldToScreenPoint(hidden.Transform.Position);
        Assert.True(hiddenPixel.X is > 0f and < 250f);
        Assert.True(Near(Background, At(shot, hiddenPixel)), $"hidden cube pixel {At(shot, hiddenPixel)}");

        // Swapped depths: the effects camera draws first, and the scene camera clears over it.
        eff.Depth = -1f;
        Host.Step();
        shot = Capture("two-cameras-swapped.png");
        Assert.True(Near(Background, At(shot, sparkPixel)), $"spark pixel after the swap {At(shot, sparkPixel)}");
        Assert.True(Near(Background, At(shot, fireworksPixel)), $"fireworks pixel after the swap {At(shot, fireworksPixel)}");
    }

    [Fact]
    public void The_ui_camera_draws_its_camera_canvas_over_the_scene_and_only_the_ui_layer()
    {
        var main = MakeCamera("Main Camera", 0f, CameraClearFlags.Color, ~(1 << UILayer));
        main.SceneObject.Tag = Camera.MainCameraTag;
        Cube("Wall", Vector3.Zero, 3f, Color.Red);
        // A cube on the UI layer in front of the scene camera: it does not show it.
        Cube("Stray", new Vector3(-2f, -4f, 0f), 1f, Color.Yellow, UILayer);

        // The UI camera far away, as the UI root places it, drawing after the scene.
        var ui = MakeCamera("UICamera", 10f, CameraClearFlags.DepthOnly, 1 << UILayer);
        ui.Transform.Position = new Vector3(0f, -1000f, 0f);
        var canvas = UITree.Canvas("CameraUIRoot", CanvasRenderMode.ScreenCamera, camera: ui);
        canvas.SceneObject.Layer = UILayer;
        canvas.PlaneDistance = 100f;
        var panel = UITree.Rect(canvas, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 120));
        panel.SceneObject.Layer = UILayer;
        panel.SceneObject.AddComponent<Image>().Color = Color.Blue;

        Host.Step(2);
        var shot = Capture("ui-camera-canvas.png");
        Assert.True(Near(Color.Blue, At(shot, new Vector3(270, 480, 0))), $"centre {At(shot, new Vector3(270, 480, 0))}");
        Assert.True(Near(Color.Blue, At(shot, new Vector3(175, 425, 0))));
        // Around the panel the scene shows through, because the UI camera cleared only depth.
        Assert.True(Near(Color.Red, At(shot, new Vector3(270, 560, 0))), $"above the panel {At(shot, new Vector3(270, 560, 0))}");
        Assert.True(Near(Background, At(shot, new Vector3(30, 900, 0))));
        var strayPixel = main.WorldToScreenPoint(new Vector3(-2f, -4f, 0f));
        Assert.True(Near(Background, At(shot, strayPixel)), $"stray cube pixel {At(shot, strayPixel)}");

        // A camera canvas is its camera's: with the UI camera off it is not drawn by the scene camera.
        ui.Enabled = false;
        Host.Step();
        shot = Capture("ui-camera-off.png");
        Assert.True(Near(Color.Red, At(shot, new Vector3(270, 480, 0))));
    }

    private sealed class Diagnostics : BehaviourComponent
    {
        public int Passes;

        protected override void OnGui()
        {
            Passes++;
            ImmediateGui.FontSize = 24f;
            ImmediateGui.BeginVertical(ImmediateGui.BoxStyle);
            ImmediateGui.Label("ResName:Board RefCount:3");
            ImmediateGui.Label("ResName:Coin RefCount:12");
            ImmediateGui.EndVertical();
        }
    }

    [Fact]
    public void The_gui_pass_draws_a_box_with_labels_over_everything()
    {
        var main = MakeCamera("Main Camera", 0f, CameraClearFlags.Color, ~0);
        Cube("Wall", new Vector3(0f, 0f, 5f), 20f, Color.Red); // fills the view
        var diagnostics = new SceneObject("ResMgr").AddComponent<Diagnostics>();
        var buttonRect = new UIRect(300, 100, 200, 60);
        ImmediateGui.AddPass(() => ImmediateGui.Button(buttonRect, "Reload"));

        Host.Step(2);
        var shot = Capture("gui-pass.png");
        Assert.True(diagnostics.Passes >= 2);
        // The box at the top left: dark over the red wall, with white text inside it.
        var box = At(shot, new Vector3(8, 960 - 8, 0));
        Assert.True(box.R < 0.5f && box.G < 0.1f, $"box corner {box}");
        int white = 0, boxPixels = 0;
        for (var y = 960 - 70; y < 960 - 8; y++)
            for (var x = 8; x < 300; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) white++;
                else if (c.R < 0.5f && c.G < 0.1f) boxPixels++;
            }
        Assert.True(white > 200, $"{white} white text pixels");
        Assert.True(boxPixels > 5000, $"{boxPixels} box pixels");
        // Below the box the wall shows again; the button stands where its rectangle says.
        Assert.True(Near(Color.Red, At(shot, new Vector3(100, 600, 0))));
        Assert.True(Near(ImmediateGui.ButtonColor.WithAlpha(1f), At(shot, new Vector3(310, 110, 0)), 0.15f), $"button {At(shot, new Vector3(310, 110, 0))}");
        _ = main;
    }
}
