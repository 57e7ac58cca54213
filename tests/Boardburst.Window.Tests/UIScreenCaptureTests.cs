using System.Numerics;
using Boardburst.Platform.Files;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

namespace Boardburst.Window.Tests;

/// <summary>A camera screen of the UI root, as the game's screens are, opened in the window.</summary>
[UIResource("", "", "", UIType.Camera)]
public sealed class CaptureBanner : UILogicResident
{
    public int Opens { get; private set; }

    public override void OnOpen(object[] args)
    {
        Opens++;
        UIEntity!.Transform.Find("Panel/Title")!.SceneObject.GetComponent<TextLabel>()!.Text = (string)args[0];
    }
}

/// <summary>
/// Opens a screen through the UI manager in the window: the game's UI root template with one
/// predefined screen (an orange panel with a white title at the 1080×1920 reference) over a
/// dark scene with a red cube, captured and read back where the panel and the title are. The capture is left in
/// captures/ui-manager-screen.png beside the test binaries.
/// </summary>
public sealed class UIScreenCaptureTests : WindowFixture
{
    private static readonly Color Background = new(0.08f, 0.10f, 0.16f);
    private static readonly Color PanelColor = new(1f, 0.55f, 0.12f);
    private static readonly string TestAssembly = typeof(UIScreenCaptureTests).Assembly.GetName().Name!;

    private readonly string _data;

    public UIScreenCaptureTests() : this(Directory.CreateTempSubdirectory("bb-ui-data").FullName)
    {
    }

    private UIScreenCaptureTests(string data) : base(configure: o => o.DataPath = Prepare(data))
    {
        _data = data;
        ReflectionTool.RunTimeAssemblies.Add(TestAssembly);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        camObject.AddComponent<Camera>().Background = Background;
        // A cube of the scene behind the lower edge of the panel: the UI camera draws over the
        // scene camera's picture without clearing it.
        var cube = new SceneObject("Cube");
        cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Cube();
        r.SharedMaterial = new Material("Red") { Color = Color.Red, Lit = false };
    }

    /// <summary>The data folder: the game's fonts and UI root, with the banner as a predefined screen.</summary>
    private static string Prepare(string data)
    {
        var assets = AppInfo.DataPath;
        CopyDir(Path.Combine(assets, "Fonts"), Path.Combine(data, "Fonts"));
        var ui = Path.Combine(data, "Resources", "UIPrefab");
        Directory.CreateDirectory(ui);
        var root = File.ReadAllText(Path.Combine(assets, "Resources", "UIPrefab", "UIRoot.json"));
        root = root.Replace("\"DefineUINames\": []", "\"DefineUINames\": [\"" + typeof(CaptureBanner).FullName + "\"]", StringComparison.Ordinal)
            .Replace("\"DefineUIEntitys\": []", "\"DefineUIEntitys\": [{ \"asset\": \"UIPrefab/CaptureBanner\" }]", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(ui, "UIRoot.json"), root);
        File.WriteAllText(Path.Combine(ui, "CaptureBanner.json"), """
            {
              "name": "CaptureBanner",
              "layer": 5,
              "components": [ { "kind": "RectLayout", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ],
              "children": [
                {
                  "name": "Panel", "layer": 5,
                  "components": [
                    { "kind": "RectLayout", "fields": { "sizeDelta": [800, 500], "anchoredPosition": [0, 200, 0] } },
                    { "kind": "Image", "fields": { "color": "#FF8C1F" } }
                  ],
                  "children": [
                    {
                      "name": "Title", "layer": 5,
                      "components": [
                        { "kind": "RectLayout", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [-80, 160], "anchoredPosition": [0, 40, 0] } },
                        { "kind": "TextLabel", "fields": { "text": "", "fontSize": 96, "font": "Fonts/DejaVuSans-Bold.ttf", "color": "#FFFFFF", "alignment": "MiddleCenter" } }
                      ]
                    }
                  ]
                }
              ]
            }
            """);
        return data;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    private static bool Near(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;

    [Fact]
    public void A_screen_opened_through_the_manager_shows_its_panel_and_its_label()
    {
        var ui = FrameworkEntry.Instance.GetManager<UIManager>();
        Assert.Null(ui.OpenResidentUI<CaptureBanner>("Level 7"));
        var banner = ui.GetOpenedUI<CaptureBanner>()!;
        Host.Step(2);

        var path = Path.Combine(Dir, "ui-manager-screen.png");
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        var keep = Path.Combine(AppContext.BaseDirectory, "captures", "ui-manager-screen.png");
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.Copy(path, keep, overwrite: true);
        CaptureKeeper.Keep(path);
        var shot = Texture.FromImageFile(path);

        // In the 540×960 window the reference layout shows at half size: the 800×500 panel, 200
        // units above the centre, covers 400×250 pixels centred 100 pixels above the middle.
        var panel = banner.UIEntity!.Transform.Find("Panel")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        Assert.True(MathF.Abs(panel.Width - 400f) < 1f && MathF.Abs(panel.Height - 250f) < 1f, $"panel at {panel}");
        Assert.True(Vector2.Distance(new Vector2(270f, 580f), panel.Center) < 1f, $"panel at {panel}");

        // The panel's colour in its upper part (above the title), the scene's background around it.
        foreach (var (fx, fy) in new[] { (0.1f, 0.9f), (0.5f, 0.9f), (0.9f, 0.9f), (0.05f, 0.5f), (0.95f, 0.5f) })
        {
            var c = shot.GetPixel((int)(panel.X + fx * panel.Width), (int)(panel.Y + fy * panel.Height));
            Assert.True(Near(PanelColor, c), $"panel at ({fx}, {fy}) shows {c}");
        }
        foreach (var (x, y) in new[] { (panel.X - 10, panel.Center.Y), (panel.X + panel.Width + 10, panel.Center.Y), (panel.X + 20, panel.Y - 10), (panel.Center.X, panel.Y + panel.Height + 10) })
        {
            var c = shot.GetPixel((int)x, (int)y);
            Assert.True(Near(Background, c), $"outside the panel at ({x}, {y}) shows {c}");
        }

        // The scene's cube shows below the panel and is hidden where the panel covers it.
        var cubeCentre = Camera.Main!.WorldToScreenPoint(Vector3.Zero);
        var below = shot.GetPixel((int)cubeCentre.X, (int)(panel.Y - 20));
        Assert.True(Near(Color.Red, below), $"the cube below the panel shows {below}");
        var covered = shot.GetPixel((int)(panel.X + 10), (int)(panel.Y + 10));
        Assert.True(cubeCentre.Y > panel.Y + 10, "the cube reaches into the panel");
        Assert.True(Near(PanelColor, covered), $"the panel over the cube shows {covered}");

        // The title: white strokes on the panel inside its rectangle, and nothing but panel around them.
        var title = banner.UIEntity.Transform.Find("Panel/Title")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        int white = 0, other = 0;
        for (var y = (int)title.Y; y < (int)(title.Y + title.Height); y++)
        {
            for (var x = (int)title.X; x < (int)(title.X + title.Width); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.95f && c.G > 0.95f && c.B > 0.95f) white++;
                else if (!Near(PanelColor, c, 0.06f)) other++;
            }
        }
        var area = (int)(title.Width * title.Height);
        Assert.True(white > area / 20, $"{white} white pixels of {area} in the title at {title}");
        Assert.True(white < area / 2, $"{white} white pixels of {area}: not text");
        // Anti-aliased edges only: never as much as the strokes themselves.
        Assert.True(other < white, $"{other} pixels of neither the text nor the panel in the title");
        Assert.Equal(1, banner.Opens);
    }

    public override void Dispose()
    {
        ReflectionTool.RunTimeAssemblies.Remove(TestAssembly);
        base.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
