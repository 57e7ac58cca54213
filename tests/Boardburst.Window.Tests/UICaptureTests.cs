using Boardburst.Platform.SceneGraph;
using Boardburst.Testing;
using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.UI;

namespace Boardburst.Window.Tests;

/// <summary>
/// A sample game screen drawn by the window host and read back: a coin counter, a progress bar
/// at 37 %, three upgrade panels with a level text and a price, and a world-space timer in the
/// scene. The capture is also left next to the test binaries (captures/ui-sample.png) to look at.
/// </summary>
public sealed class UICaptureTests : WindowFixture
{
    private static readonly Color Background = new(0.10f, 0.12f, 0.18f);
    private static readonly Color BarEmpty = new(0.20f, 0.20f, 0.25f);
    private static readonly Color BarFill = new(0.20f, 0.80f, 0.30f);
    private static readonly Color PanelColor = new(0.95f, 0.55f, 0.15f);
    private static readonly Color TimerColor = new(0.90f, 0.20f, 0.60f);

    private readonly ScriptedInput _script;

    private readonly List<string> _clicks = new();
    private RectLayout _bar = null!;
    private Image _barFill = null!;
    private TextLabel _coins = null!;
    private readonly Button[] _panels = new Button[3];
    private readonly TextLabel[] _levels = new TextLabel[3];
    private Image _timer = null!;

    public UICaptureTests() : this(new ScriptedInput())
    {
    }

    private UICaptureTests(ScriptedInput script) : base(input: script)
    {
        _script = script;
        BuildSampleScreen();
    }

    private void BuildSampleScreen()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camObject.AddComponent<Camera>();
        cam.Background = Background;
        UIEventSystem.FindOrCreate();

        // The screen lives on a camera canvas, as the game's screens do.
        var canvas = UITree.Canvas("GameUI", CanvasRenderMode.ScreenCamera, camera: cam);
        canvas.PlaneDistance = 5f;

        // Coin counter across the top right.
        var coinBox = UITree.Rect(canvas, "CoinEnd", new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(220, 64));
        coinBox.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        var coinIcon = UITree.Rect(coinBox, "CoinIcon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(10, 0), new(44, 44)).SceneObject.AddComponent<Image>();
        coinIcon.Color = new Color(1f, 0.82f, 0.1f);
        coinIcon.Texture = Texture.Generate(64, 64, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
            return d < 30f ? Color.White : d < 31f ? new Color(1f, 1f, 1f, 31f - d) : Color.Clear;
        });
        _coins = UITree.Rect(coinBox, "CoinTxt", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(30, 0), new(-70, 0)).SceneObject.AddComponent<TextLabel>();
        _coins.Text = "12,345";
        _coins.FontSize = 40;
        _coins.Font = "Fonts/DejaVuSans-Bold.ttf";
        _coins.Color = Color.White;
        _coins.Alignment = LabelAlignment.MiddleRight;
        _coins.RaycastTarget = false;

        // Progress bar under it, 37 % full.
        _bar = UITree.Rect(canvas, "ProgressBar", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -110), new(400, 36));
        _bar.SceneObject.AddComponent<Image>().Color = BarEmpty;
        _barFill = UITree.Rect(_bar, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        _barFill.Color = BarFill;
        _barFill.Fill = ImageFill.Horizontal;
        _barFill.FillAmount = 0.37f;

        // A hint that wraps onto lines of its own, centred under the bar.
        var hint = UITree.Rect(canvas, "Hint", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -170), new(320, 120)).SceneObject.AddComponent<TextLabel>();
        hint.Text = "Tap when the marker is over the target to drop the jumper";
        hint.FontSize = 26;
        hint.Color = new Color(0.85f, 0.9f, 1f);
        hint.Alignment = LabelAlignment.UpperCenter;
        hint.Overflow = TextOverflow.Wrap;
        hint.RaycastTarget = false;

        // Three upgrade panels along the bottom.
        string[] names = { "UpMass", "UpParachute", "UpSeesaw" };
        int[] levels = { 3, 12, 7 };
        int[] prices = { 250, 1800, 640 };
        for (var i = 0; i < 3; i++)
        {
            var panel = UITree.Rect(canvas, names[i], new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new((i - 1) * 170, 40), new(160, 200));
            panel.SceneObject.AddComponent<Image>().Color = PanelColor;
            var button = panel.SceneObject.AddComponent<Button>();
            var name = names[i];
            button.OnClick.AddListener(() => _clicks.Add(name));
            _panels[i] = button;

            var level = UITree.Rect(panel, "LvShow", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-16, 50)).SceneObject.AddComponent<TextLabel>();
            level.Text = "Level " + levels[i];
            level.FontSize = 28;
            level.Color = Color.White;
            _levels[i] = level;
            var priceBox = UITree.Rect(panel, "UpBtn", Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 12), new(-24, 56));
            priceBox.SceneObject.AddComponent<Image>().Color = new Color(0.15f, 0.55f, 0.95f);
            var price = UITree.Rect(priceBox, "NeedCoin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<TextLabel>();
            price.Text = "x" + prices[i];
            price.FontSize = 30;
            price.Color = Color.White;
        }

        // A world-space timer in the scene: three quarters of a disc, clockwise from the top.
        var world = UITree.Canvas("ParachuteTimer", CanvasRenderMode.World, camera: cam);
        world.Layout.SizeDelta = new Vector2(200, 200);
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        world.Transform.Position = new Vector3(0f, 0f, 0f);
        _timer = world.SceneObject.AddComponent<Image>();
        _timer.Color = TimerColor;
        _timer.Fill = ImageFill.Radial;
        _timer.FillOrigin = 2;
        _timer.FillAmount = 0.75f;
        _timer.RaycastTarget = false;

        // A cube in front of the timer's lower right corner: the world canvas is part of the scene and hidden behind it.
        var cube = new SceneObject("Blocker");
        cube.Transform.Position = new Vector3(0.7f, -0.7f, -1f);
        cube.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Cube();
        r.SharedMaterial = new Material("Blocker") { Color = Color.Blue, Lit = false };
    }

    private Texture Capture(string name)
    {
        var path = Path.Combine(Dir, name);
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        Assert.True(File.Exists(path), $"no capture at {path}");
        var keep = Path.Combine(AppContext.BaseDirectory, "captures", name);
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.Copy(path, keep, overwrite: true);
        return Texture.FromImageFile(path);
    }

    private static bool Near(Color expected, Color actual, float tolerance = 0.03f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;

    private static Color At(Texture t, float x, float y) => t.GetPixel((int)x, (int)y);

    [Fact]
    public void The_sample_screen_is_drawn_where_the_layout_says()
    {
        Host.Step(2);
        var shot = Capture("ui-sample.png");
        Assert.True(Host.GraphicsDrawn >= 14, $"{Host.GraphicsDrawn} graphics drawn");

        // The bar: fill colour up to 37 % of its width, the empty colour after it.
        var bar = _bar.ScreenRect;
        Assert.Equal(new UIRect(70, 960 - 110 - 36, 400, 36), bar with { X = MathF.Round(bar.X), Y = MathF.Round(bar.Y), Width = MathF.Round(bar.Width), Height = MathF.Round(bar.Height) });
        var y = bar.Y + bar.Height / 2;
        var edge = bar.X + 0.37f * bar.Width;
        for (var x = bar.X + 2; x < bar.X + bar.Width - 2; x += 4)
        {
            if (MathF.Abs(x - edge) < 2f) continue;
            var c = At(shot, x, y);
            var expected = x < edge ? BarFill : BarEmpty;
            Assert.True(Near(expected, c), $"bar at x = {x} (edge {edge}) is {c}, expected {expected}");
        }
        Assert.True(Near(Background, At(shot, bar.X - 4, y)));

        // Panels: their colour where no text or price box lies, the background between them.
        foreach (var panel in _panels)
        {
            var r = panel.GetComponent<RectLayout>()!.ScreenRect;
            Assert.True(Near(PanelColor, At(shot, r.X + 4, r.Y + r.Height / 2)), $"{panel.Name} at {r}");
            Assert.True(Near(PanelColor, At(shot, r.X + r.Width - 5, r.Y + r.Height / 2)));
        }
        var gap = _panels[0].GetComponent<RectLayout>()!.ScreenRect;
        Assert.True(Near(Background, At(shot, gap.X + gap.Width + 5, gap.Y + gap.Height / 2)));

        // Text: the level label shows white strokes, sharp (mostly fully white, few greys).
        foreach (var label in _levels)
            AssertCrispWhiteText(shot, label.Layout.ScreenRect, PanelColor);
        AssertCrispWhiteText(shot, _coins.Layout.ScreenRect, null);

        // The world timer: three quarters of a disc clockwise from the top, the upper-left quarter left empty.
        var timer = _timer.Layout.ScreenRect;
        var c0 = timer.Center;
        var q = timer.Width * 0.25f;
        Assert.True(Near(TimerColor, At(shot, c0.X + q, c0.Y + q)), "upper right");
        Assert.True(Near(TimerColor, At(shot, c0.X + q, c0.Y - q)), "lower right");
        Assert.True(Near(TimerColor, At(shot, c0.X - q, c0.Y - q)), "lower left");
        Assert.True(Near(Background, At(shot, c0.X - q, c0.Y + q)), $"upper left is {At(shot, c0.X - q, c0.Y + q)}");
        var blocker = Camera.Main!.WorldToScreenPoint(new Vector3(0.7f, -0.7f, -1f));
        Assert.True(Near(Color.Blue, At(shot, blocker.X, blocker.Y)), $"the cube in front of the timer shows {At(shot, blocker.X, blocker.Y)}");
    }

    /// <summary>
    /// White text is there (enough full-white stroke pixels) and sharp: along each row, the
    /// anti-aliased edge between the ground and a stroke is at most two pixels wide almost
    /// everywhere. A small atlas scaled up, or a blurred one, smears edges over three or more.
    /// </summary>
    private static void AssertCrispWhiteText(Texture shot, UIRect rect, Color? under)
    {
        int white = 0, edges = 0, wideEdges = 0;
        for (var y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
        {
            var run = 0;
            for (var x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
            {
                var c = shot.GetPixel(x, y);
                var lum = (c.R + c.G + c.B) / 3f;
                var ground = under is { } u ? Near(u, c, 0.06f) : lum < 0.45f;
                if (lum > 0.93f) white++;
                if (!ground && lum <= 0.93f)
                {
                    run++;
                    continue;
                }
                if (run > 0)
                {
                    edges++;
                    if (run > 2) wideEdges++;
                }
                run = 0;
            }
        }
        Assert.True(white > 80, $"only {white} white pixels in {rect}: no text drawn?");
        Assert.True(edges > 20, $"only {edges} stroke edges in {rect}");
        Assert.True(wideEdges <= edges / 8, $"{wideEdges} of {edges} stroke edges in {rect} are wider than two pixels: the text is blurred");
    }

    [Fact]
    public void A_scripted_click_on_a_panel_reaches_its_listener_and_shows_the_pressed_tint()
    {
        Host.Step(2);
        var rect = _panels[1].GetComponent<RectLayout>()!.ScreenRect;
        var at = new Vector2(rect.X + 8, rect.Y + rect.Height / 2);
        _script.Press(Host.Frame + 1, at);
        Host.Step();
        Assert.True(_panels[1].IsPressed);
        var pressed = Capture("ui-pressed.png").GetPixel((int)at.X, (int)at.Y);
        var tint = _panels[1].PressedColor;
        Assert.True(Near(new Color(PanelColor.R * tint.R, PanelColor.G * tint.G, PanelColor.B * tint.B), pressed), $"pressed panel is {pressed}");
        Assert.Empty(_clicks);

        _script.Release(Host.Frame + 1, at);
        Host.Step(2);
        Assert.Equal(new[] { "UpParachute" }, _clicks);

        // A press on one panel released on another is no click.
        var other = _panels[2].GetComponent<RectLayout>()!.ScreenRect;
        _script.Press(Host.Frame + 1, at).Release(Host.Frame + 3, other.Center);
        Host.Step(4);
        Assert.Equal(new[] { "UpParachute" }, _clicks);
    }
}
