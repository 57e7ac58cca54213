/*
 * Loads the real Game scene and follows it from the loading screen through aiming to the pause
 * panel, judging each stage by single pixels. Scripted input handed to the window fixture presses
 * Escape at chosen frames, and sample points come from the interface's own layout rectangles. The
 * stages build on each other: the first Escape needs the game to be aiming, and the second needs
 * the panel to be open.
 */
using Boardburst.Platform;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.UI;

namespace Boardburst.Window.Tests;

/// <summary>The loading screen while the tower is built and the pause panel over the game, in the window.</summary>
public sealed class PauseAndLoadingCaptureTests : WindowFixture
{
    private readonly ScriptedInput _script;

    /// <summary>
    /// The base constructor and the test need the same script, so it is created here and the
    /// private constructor both passes it on and keeps it.
    /// </summary>
    public PauseAndLoadingCaptureTests() : this(new ScriptedInput())
    {
    }

    private PauseAndLoadingCaptureTests(ScriptedInput script) : base(input: script) => _script = script;

    private static GameManager Game => GameManager.Instance;

    private static Color PixelAt(Texture shot, RectLayout part, float u, float v)
    {
        // With X at 50, a width of 200 and u at 0.2, the column read is 90.
        var r = part.ScreenRect;
        return shot.GetPixel((int)(r.X + r.Width * u), (int)(r.Y + r.Height * v));
    }

    [Fact]
    public void The_loading_bar_fills_in_the_window_and_escape_shows_the_pause_panel()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        SceneFolder.Load("Game");
        // The board count outlives an engine run: wait for this level's own loading screen.
        LoadingUILogic? loading = null;
        // The null-conditional chain keeps the wait going while no manager or loading screen
        // exists. From 0.45 on, the sample taken at 0.2 of the bar lies well inside the filled
        // part.
        Assert.True(Host.RunUntil(() => (loading = SceneObject.FindFirst<GameManager>()?.uIManager?.GetOpenedUI<LoadingUILogic>()) is { Progress: >= 0.45f }, 400));
        var shot = CaptureFrame("loading.png");
        var bar = loading!.UIEntity!.Transform.Find("Bar")!;
        var fill = bar.Find("Fill")!.SceneObject.GetComponent<RectLayout>()!;
        // Green where the boards made are, dark past them.
        Assert.True(PixelAt(shot, fill, 0.2f, 0.5f) is { G: > 0.8f, R: < 0.7f }, $"the filled part is {PixelAt(shot, fill, 0.2f, 0.5f)}");
        Assert.True(PixelAt(shot, fill, 0.95f, 0.5f) is { G: < 0.3f }, $"the part still to fill is {PixelAt(shot, fill, 0.95f, 0.5f)}");

        Assert.True(Host.RunUntil(() => Game.IsAiming, 400));
        Host.Step(60);
        // The key is set for the next frame, which the steps that follow then play.
        _script.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(3);
        var panel = Game.uIManager.GetOpenedUI<PauseUILogic>()!;
        var paused = CaptureFrame("pause-panel.png");
        var card = panel.UIEntity!.Transform.Find("Card")!.SceneObject.GetComponent<RectLayout>()!;
        Assert.True(PixelAt(paused, card, 0.5f, 0.97f) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }, $"the card is {PixelAt(paused, card, 0.5f, 0.97f)}");
        var resume = panel.ResumeButton.SceneObject.GetComponent<RectLayout>()!;
        Assert.True(PixelAt(paused, resume, 0.1f, 0.5f) is { G: > 0.6f, R: < 0.6f }, $"the resume button is {PixelAt(paused, resume, 0.1f, 0.5f)}");
        _script.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(3);
        Assert.False(GamePause.IsPaused);
    }
}
