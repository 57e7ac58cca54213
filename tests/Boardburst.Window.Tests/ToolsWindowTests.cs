/*
 * Runs two side tools in the window and checks what they leave behind. The screenshot test scripts
 * two presses of P, then inspects the files, the log lines and the time scale. The store test
 * opens the window, captures a frame and compares pixels at places taken from the live layout.
 * Both first add a camera with a sky-blue background.
 */
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Window.Tests;

/// <summary>The side tools in the window: the screenshot key and the store window, captured.</summary>
public sealed class ToolsWindowTests : WindowFixture
{
    private readonly ScriptedInput _script;

    public ToolsWindowTests() : this(new ScriptedInput())
    {
    }

    /// <summary>
    /// The same script object goes to the host and into the field, so a test can still add key
    /// events after the host has been built.
    /// </summary>
    private ToolsWindowTests(ScriptedInput script) : base(input: script) => _script = script;

    private static void AddCamera()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        // This blue is far from the colours expected of the store window, so a window that was not
        // drawn would fail the checks.
        camObject.AddComponent<Camera>().Background = new Color(0.55f, 0.80f, 0.98f);
    }

    [Fact]
    public void Two_presses_of_P_write_two_files_and_log_the_growing_count()
    {
        AddCamera();
        new SceneObject("Tools").AddComponent<ShootPicture>();
        using var log = EngineLog.Capture();
        // Events are tied to frame numbers and must be scripted before those frames run; eight
        // steps leave room after the press at frame 6 for its file to be written.
        _script.KeyDown(3, Key.P).KeyDown(6, Key.P);
        Host.Step(8);

        var folder = ShootPicture.FolderFor(Screen.Width, Screen.Height);
        Assert.StartsWith(Path.Combine(Dir, "data"), folder);
        // The names end in random-looking identifiers, so sorting only makes the order stable and
        // does not tell which press came first.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(2, files.Length);
        Assert.All(files, f => Assert.Matches("^540x960_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.png$", f!));
        Assert.NotEqual(files[0], files[1]);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(folder, f!)).Length > 1000));

        var lines = log.Entries.Where(e => e.Message.StartsWith("***截图成功:", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(2, lines.Length);
        // Log entries keep their order, and the count includes the picture just taken: 1, then 2.
        Assert.EndsWith("  |***存放路径" + folder + "  |***该尺寸数量1", lines[0]);
        Assert.EndsWith("  |***存放路径" + folder + "  |***该尺寸数量2", lines[1]);
        // The test never sets the time scale itself; it expects game time to stand still once
        // pictures have been taken.
        Assert.Equal(0f, FrameTime.TimeScale);
    }

    [Fact]
    public void The_store_window_is_drawn_over_the_scene()
    {
        AddCamera();
        var window = WindowManager.Instance.OpenWindow(WindowType.StoreWindow)!;
        Host.Step(2);
        var path = Path.Combine(Dir, "store-window.png");
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        CaptureKeeper.Keep(path);
        var shot = Texture.FromImageFile(path);

        // fx and fy are fractions of the child's rectangle from its bottom left: with X = 40 and a
        // width of 400, 0.03 reads column 52, near the left edge and away from centred text.
        Color At(string child, float fx, float fy)
        {
            var r = window.Owner!.FindDeep(child)!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
            return shot.GetPixel((int)(r.X + fx * r.Width), (int)(r.Y + fy * r.Height));
        }

        static void Near(string hex, Color c, string what)
        {
            // A tolerance of 0.04 is about ten steps of an 8-bit channel.
            var e = Color.ParseHex(hex);
            Assert.True(MathF.Abs(e.R - c.R) < 0.04f && MathF.Abs(e.G - c.G) < 0.04f && MathF.Abs(e.B - c.B) < 0.04f, $"{what} is {c}, expected {hex}");
        }

        Near("#FF8A3D", At("Header", 0.03f, 0.5f), "the header");
        Near("#FFF8EC", At("Card", 0.5f, 0.25f), "the card");
        Near("#38C172", At("BuyBtn", 0.05f, 0.5f), "the buy button");
        Near("#FFC21A", At("Icon", 0.5f, 0.5f), "the first prop's icon");
        // The title's white letters show on the header.
        var header = window.Owner!.FindDeep("Header")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        // Scans one row at half the header's height; the header's orange has a blue of about 0.24,
        // so it cannot count as white.
        var white = 0;
        for (var x = header.X; x < header.X + header.Width; x += 1f)
            if (shot.GetPixel((int)x, (int)(header.Y + header.Height / 2)) is { R: > 0.95f, G: > 0.95f, B: > 0.95f }) white++;
        Assert.True(white > 10, $"{white} white pixels across the title");
    }
}
