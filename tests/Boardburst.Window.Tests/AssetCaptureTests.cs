using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Testing;

namespace Boardburst.Window.Tests;

/// <summary>A textured, lit mesh from an OBJ file, loaded with its material and texture from a data folder of its own.</summary>
public sealed class AssetCaptureTests : WindowFixture
{
    private static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    private readonly string _data;

    public AssetCaptureTests()
        : this(Directory.CreateTempSubdirectory("bb-assets").FullName)
    {
    }

    private AssetCaptureTests(string data)
        : base(configure: o => o.DataPath = data) => _data = data;

    /// <summary>
    /// Leaves the shared window's engine on the project's data folder again, as the other window
    /// tests expect to find it, and removes this test's folder.
    /// </summary>
    public override void Dispose()
    {
        Host.Restart(new EngineOptions { PersistentDataPath = Path.Combine(Dir, "data"), LogToFile = false });
        base.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_data, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static bool RedDominant(Color c) => c.R > 2f * c.G && c.R > 2f * c.B;

    private static bool BlueDominant(Color c) => c.B > 2f * c.R && c.B > 2f * c.G;

    [Fact]
    public void A_textured_mesh_from_an_obj_file_is_drawn_lit_with_its_texture_the_right_way_round()
    {
        // A 4 × 4 panel facing the tool's viewer; its texture is red on the left half, blue on the
        // right, sampled without blending so that the halves stay clean.
        Write("Panel/Panel.obj", """
            v -2 -2 0
            v 2 -2 0
            v 2 2 0
            v -2 2 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            f 1/1/1 2/2/1 3/3/1 4/4/1
            """);
        Write("Panel/SplitPixels.png", PngFile.Encode(2, 1, (x, _) => x == 0 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 255 }));
        Write("Panel/Split.json", """{ "image": { "asset": "Panel/SplitPixels" }, "filter": "Point", "wrap": "Clamp" }""");
        Write("Panel/Panel.json", """{ "texture": { "asset": "Panel/Split" } }""");
        Write("Stage.json", """
            {
              "name": "Stage",
              "children": [
                { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -6],
                  "components": [ { "kind": "Camera", "fields": { "fieldOfView": 60, "background": "#333333" } } ] },
                { "name": "Sun", "components": [ { "kind": "DirectionalLight" } ] },
                { "name": "Panel", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "asset": "Panel/Panel" }, "sharedMaterial": { "asset": "Panel/Panel" } } } ] }
              ]
            }
            """);
        var stage = SceneObject.Instantiate(ResourceFolder.Load<SceneObject>("Stage")!);
        var camera = stage.Transform.Find("Camera")!.GetComponent<Camera>()!;
        Host.Step(2);

        var lit = CaptureFrame("panel-lit.png");
        var left = camera.WorldToScreenPoint(new Vector3(-1f, 0f, 0f));
        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        Color At(Texture t, Vector3 p) => t.GetPixel((int)p.X, (int)p.Y);
        var litLeft = At(lit, left);
        var litRight = At(lit, right);
        // The tool's left stays on the left of the screen (the file's x is not mirrored) and the
        // face is towards the camera (it was not culled as a back face).
        Assert.True(RedDominant(litLeft) && litLeft.R > 0.9f, $"left half is {litLeft}");
        Assert.True(BlueDominant(litRight) && litRight.B > 0.9f, $"right half is {litRight}");
        var outside = At(lit, camera.WorldToScreenPoint(new Vector3(0f, 2.6f, 0f)));
        Assert.True(MathF.Abs(outside.R - Background.R) < 0.02f, $"above the panel is {outside}");

        // The sun turned round lights the panel's back: the front keeps only the ambient light.
        stage.Transform.Find("Sun")!.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Host.Step();
        var dark = At(CaptureFrame("panel-dark.png"), left);
        Assert.True(RedDominant(dark), $"left half in the dark is {dark}");
        Assert.True(dark.R < 0.6f * litLeft.R, $"left half is {dark} in the dark, {litLeft} lit");
    }

    [Fact]
    public void A_texture_file_sampling_reaches_the_window()
    {
        Write("Panel/Panel.obj", "v -2 -2 0\nv 2 -2 0\nv 2 2 0\nv -2 2 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nf 1/1 2/2 3/3 4/4\n");
        Write("Panel/SplitPixels.png", PngFile.Encode(2, 1, (x, _) => x == 0 ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 255 }));
        Write("Panel/Split.json", """{ "image": { "asset": "Panel/SplitPixels" }, "filter": "Point", "wrap": "Clamp" }""");
        Write("Panel/Panel.json", """{ "texture": { "asset": "Panel/Split" }, "lit": false }""");
        var camObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -6f);
        var camera = camObject.AddComponent<Camera>();
        var panel = new SceneObject("Panel").AddComponent<MeshRenderer>();
        panel.Mesh = ResourceFolder.Load<Mesh>("Panel/Panel");
        panel.SharedMaterial = ResourceFolder.Load<Material>("Panel/Panel")!;
        var texture = panel.SharedMaterial.Texture!;
        Host.Step(2);
        Color At(Texture shot, float worldX) => shot.GetPixel((int)camera.WorldToScreenPoint(new Vector3(worldX, 0f, 0f)).X, (int)camera.WorldToScreenPoint(Vector3.Zero).Y);

        // Just left of the middle: the nearest texel alone with "Point", red and blue blended with "Bilinear".
        Assert.True(At(CaptureFrame("point.png"), -0.3f) is { R: > 0.95f, B: < 0.05f }, "point sampling blends");
        texture.Filter = TextureFilter.Bilinear;
        Host.Step();
        var blended = At(CaptureFrame("bilinear.png"), -0.3f);
        Assert.True(blended.B > 0.15f && blended.R > 0.4f, $"bilinear sampling gives {blended}");

        // Coordinates past the right edge: the edge texel with "Clamp", the image again with "Repeat".
        texture.Filter = TextureFilter.Point;
        panel.SharedMaterial.TextureScale = new Vector2(2f, 1f);
        Host.Step();
        Assert.True(At(CaptureFrame("clamp.png"), 0.5f) is { B: > 0.95f, R: < 0.05f }, "clamped coordinates do not show the edge texel");
        texture.Wrap = TextureWrap.Repeat;
        Host.Step();
        Assert.True(At(CaptureFrame("repeat.png"), 0.5f) is { R: > 0.95f, B: < 0.05f }, "repeated coordinates do not start the image again");
    }
}
