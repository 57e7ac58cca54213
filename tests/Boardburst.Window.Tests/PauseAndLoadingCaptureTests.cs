/*
 * Plays the game level in a window and judges captured frames by pixel colour: the loading bar
 * part-way through the build, the pause card after Escape, and that card painted over coins in
 * flight. The tests drive the inherited Host until the wanted state is reached, capture a frame,
 * then sample it at points worked out from RectLayout screen rectangles, so layout and picture
 * must describe the same moment. Scripted input is queued for Host.Frame + 1, so Host has to step
 * before the game can react.
 */
using Boardburst.Platform.Devices;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Window.Tests;

/// <summary>The loading screen while the tower is built and the pause panel over the game, in the window.</summary>
public sealed class PauseAndLoadingCaptureTests : GameWindowFixture
{
    /// <summary>
    /// u and v are fractions of the part, not pixels: with X = 20 and Width = 200, u = 0.2 reads
    /// column 60. v grows upwards, so 0.97 is just under the top edge.
    /// </summary>
    private static Color PixelAt(Texture shot, RectLayout part, float u, float v)
    {
        var r = part.ScreenRect;
        return shot.GetPixel((int)(r.X + r.Width * u), (int)(r.Y + r.Height * v));
    }

    [Fact]
    public void The_loading_bar_fills_in_the_window_and_escape_shows_the_pause_panel()
    {
        LoadGameLevel();
        // The board count outlives an engine run: wait for this level's own loading screen.
        LoadingUILogic? loading = null;
        // The condition also stores the screen it finds, and the null-conditional chain keeps
        // polling until the manager and its screen exist. Progress of at least 0.45 puts the
        // sample at 0.2 well inside the fill.
        Assert.True(Host.RunUntil(() => (loading = SceneObject.FindFirst<GameManager>()?.uIManager?.GetOpenedUI<LoadingUILogic>()) is { Progress: >= 0.45f }, 400));
        var shot = CaptureFrame("loading.png");
        var bar = loading!.UIEntity!.Transform.Find("Bar")!;
        var fill = bar.Find("Fill")!.SceneObject.GetComponent<RectLayout>()!;
        // Green where the boards made are, dark past them.
        Assert.True(PixelAt(shot, fill, 0.2f, 0.5f) is { G: > 0.8f, R: < 0.7f }, $"the filled part is {PixelAt(shot, fill, 0.2f, 0.5f)}");
        Assert.True(PixelAt(shot, fill, 0.95f, 0.5f) is { G: < 0.3f }, $"the part still to fill is {PixelAt(shot, fill, 0.95f, 0.5f)}");
        // The filled part is rounded at both ends, like the bar around it: its corners show the bar.
        var image = fill.SceneObject.GetComponent<Image>()!;
        var filled = image.FilledPart(fill.ScreenRect);
        // The offsets keep both samples inside the fill: with X = 10 and Width = 100 they read
        // columns 11 and 108, the last filled one being 109.
        foreach (var (x, y, end) in new[] { (filled.X + 1f, filled.Y + 1f, "left"), (filled.X + filled.Width - 2f, filled.Y + filled.Height - 2f, "right") })
        {
            var corner = shot.GetPixel((int)x, (int)y);
            Assert.True(corner.G < 0.5f, $"the fill's {end} end is square: its corner is {corner}");
        }
        // A quarter of the height in from the end, at mid-height, lies inside a round cap whose
        // radius is half the height, so this must already be green.
        var tip = shot.GetPixel((int)(filled.X + filled.Width - filled.Height * 0.25f), (int)(filled.Y + filled.Height * 0.5f));
        Assert.True(tip is { G: > 0.8f }, $"the fill's rounded end stops short of where it should ({tip})");
        // The count is of the tower's boards, as the level counts them.
        Assert.Matches(@"^\d{1,3} / 100$", loading.CountText);
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt, 400));
        Assert.Equal("100 / 100", loading.CountText);

        Assert.True(Host.RunUntil(() => Game.IsAiming, 400));
        Host.Step(60);
        Script.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(3);
        var panel = Game.uIManager.GetOpenedUI<PauseUILogic>()!;
        var paused = CaptureFrame("pause-panel.png");
        var card = panel.UIEntity!.Transform.Find("Card")!.SceneObject.GetComponent<RectLayout>()!;
        Assert.True(PixelAt(paused, card, 0.5f, 0.97f) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }, $"the card is {PixelAt(paused, card, 0.5f, 0.97f)}");
        var resume = panel.ResumeButton.SceneObject.GetComponent<RectLayout>()!;
        Assert.True(PixelAt(paused, resume, 0.1f, 0.5f) is { G: > 0.6f, R: < 0.6f }, $"the resume button is {PixelAt(paused, resume, 0.1f, 0.5f)}");
        Script.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(3);
        Assert.False(GamePause.IsPaused);
    }

    /// <summary>
    /// The blue limit rejects the white card and the red limit rejects the green resume button, so
    /// neither can be counted as coin.
    /// </summary>
    private static bool Gold(Color c) => c is { R: > 0.8f, G: > 0.45f and < 0.9f, B: < 0.45f };

    [Fact]
    public void The_pause_panel_covers_the_coins_in_flight()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.IsAiming, 20_000));
        Assert.True(Host.RunUntil(() => Game.cursorTrans.Position.X is >= -3.0f and <= -1.8f, 20_000), "the cursor never came over the seesaw");
        Script.Tap(Host.Frame + 1, new System.Numerics.Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f));
        // Where the pause card's title and first button will be: pause the climb while a coin flies there.
        var titleArea = new UIRect(Screen.Width * 0.15f, Screen.Height * 0.55f, Screen.Width * 0.7f, Screen.Height * 0.25f);
        // The card does not exist yet, so this area is only an estimate; the real card is measured
        // after the pause.
        Assert.True(Host.RunUntil(() => FlyingCoinsIn(titleArea).Count > 0, 20_000), "no coin ever flew across the middle of the screen");
        Script.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(3);
        Assert.True(GamePause.IsPaused);
        var shot = CaptureFrame("pause-over-coins.png");
        var card = Game.uIManager.GetOpenedUI<PauseUILogic>()!.UIEntity!.Transform.Find("Card")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        // The 8 pixel inset at the sides and top keeps the card's border out of the check.
        var upperCard = new UIRect(card.X + 8f, card.Y + card.Height * 0.5f, card.Width - 16f, card.Height * 0.5f - 8f);
        var under = FlyingCoinsIn(upperCard);
        // Without a coin here the loop below would check nothing and the test would pass emptily.
        Assert.True(under.Count > 0, "time stood still with no coin under the card");
        foreach (var coin in under)
        {
            var r = coin.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
            var gold = 0;
            // A coin is picked by its centre and may stick out of the region, so pixels outside
            // upperCard are skipped.
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    if (upperCard.Contains(new System.Numerics.Vector2(x, y)) && Gold(shot.GetPixel(x, y))) gold++;
            Assert.True(gold == 0, $"{gold} pixels of a coin at {r} show over the pause card");
        }
    }

    private static List<CoinTween> FlyingCoinsIn(UIRect area) =>
        Game.coinTweenPanel.coinTweens.Where(c => c.IsFlying && area.Contains(c.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center)).ToList();
}
