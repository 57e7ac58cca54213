/*
 * Drives the start, game, win and fail screens over a loaded level and checks them both by their
 * state and by the colours in captured frames. One test buys an upgrade with a scripted press and
 * release, then reads the stored coins and the card's texts. The other walks from the start screen
 * into the game, then brings up the win and fail screens directly instead of playing to them.
 * Pixel checks measure the share of matching samples inside a part's screen rectangle, and the
 * same rectangles supply the points to tap.
 */
using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;
using Torvex.UI;

namespace Boardburst.Window.Tests;

/// <summary>
/// The game's four screens over the real level in the window, and an upgrade bought with the
/// mouse. With BOARDBURST_KEEP_CAPTURES set the pictures are kept (the README's come from here).
/// </summary>
public sealed class GameScreenCaptureTests : GameWindowFixture
{
    /// <summary>
    /// The part itself must carry a RectLayout. Its rectangle is used unchanged for scripted input
    /// and for reading pixels.
    /// </summary>
    private static UIRect RectOf(Transform part) => part.SceneObject.GetComponent<RectLayout>()!.ScreenRect;

    private void LoadLevel()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt, Patience), "the tower was never built");
    }

    /// <summary>The share of pixels in <paramref name="r"/> (shrunk by a margin) that <paramref name="match"/> accepts.</summary>
    private static float Share(Texture shot, UIRect r, Func<Color, bool> match)
    {
        // The margin is a tenth on each side and every second pixel is read: a 100 by 40 rectangle
        // at the origin gives 40 columns by 16 rows, 640 samples.
        int hits = 0, all = 0;
        for (var y = (int)(r.Y + r.Height * 0.1f); y < (int)(r.Y + r.Height * 0.9f); y += 2)
        {
            for (var x = (int)(r.X + r.Width * 0.1f); x < (int)(r.X + r.Width * 0.9f); x += 2)
            {
                all++;
                if (match(shot.GetPixel(x, y))) hits++;
            }
        }
        // A rectangle too small to sample gives 0, so a check for a minimum share fails instead of
        // dividing by zero.
        return all == 0 ? 0f : (float)hits / all;
    }

    /// <summary>
    /// The spread between the strongest and weakest channel: 0 for any grey, 0.8 for (1, 0.8, 0.2).
    /// </summary>
    private static float Saturation(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    [Fact]
    public void A_press_and_release_on_the_mass_card_buys_it_and_the_cards_show_what_can_be_bought()
    {
        // Stored before the level loads, so the screen opens with it. One mass upgrade at 100
        // leaves 150.
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, 250);
        LoadLevel();
        var screen = Game.uIManager.GetOpenedUI<GameUILogic>()!;
        Assert.Equal("250", screen.coinTxt!.Text);
        WaitSeconds(0.5f);
        var before = CaptureFrame("screen-game.png");

        // The affordable cards (mass 100, parachute 200) are bright, the seesaw card (300) is shaded grey.
        var mass = RectOf(screen.MassPanel.Transform.Find("UpBtn")!);
        var seesaw = RectOf(screen.SeesawPanel.Transform.Find("UpBtn")!);
        var bright = Share(before, mass, c => Saturation(c) > 0.35f);
        var dull = Share(before, seesaw, c => Saturation(c) > 0.35f);
        // Measured against each other as well as a fixed floor: with 60% of the mass button vivid,
        // the seesaw one must stay under 30%.
        Assert.True(bright > 0.4f && dull < bright / 2f, $"price buttons: {bright:P0} of the mass one and {dull:P0} of the seesaw one are vivid");

        var at = RectOf(screen.MassPanel.Transform).Center;
        // The button is held for four frames, and the eight steps below run past the release at
        // frame + 6.
        Script.Move(Host.Frame + 1, at).Press(Host.Frame + 2, at).Release(Host.Frame + 6, at);
        Host.Step(8);

        Assert.Equal(150, PreferenceStore.GetInt(TradingManager.GOLDCOINNUM, -1));
        Assert.Equal(2, PreferenceStore.GetInt(VariableInfo.ReboundUpUpgradeCountKey, -1));
        Assert.Equal("150", screen.coinTxt.Text);
        Assert.Equal(("x200", "Level 2"), (screen.MassPanel._needCoinText!.Text, screen.MassPanel._lvShowText!.Text));
        // Bought, not dropped: the cursor still sweeps and the cards still show.
        Assert.Null(Game.JumpPeopleBehaviour);
        Assert.True(screen.MassPanel.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_start_win_and_fail_screens_show_over_the_level()
    {
        // Set before loading, because it selects the procedure the level starts in. It is static,
        // so the finally block puts the game procedure back even when an assertion fails, or later
        // tests would open on the start screen.
        GameEntry.FirstProcedure = typeof(StartProceduce);
        try
        {
            LoadLevel();
            var start = Game.uIManager.GetOpenedUI<StartUILogic>()!;
            WaitSeconds(0.3f);
            var startShot = CaptureFrame("screen-start.png");
            var title = RectOf(start.UIEntity!.Transform.Find("Title")!);
            Assert.True(Share(startShot, title, c => c is { R: > 0.9f, G: > 0.75f, B: < 0.5f }) > 0.05f, "no yellow title");
            Script.Tap(Host.Frame + 1, RectOf(start.UIEntity.Transform.Find("TouchBtn")!).Center);
            Assert.True(Host.RunUntil(() => Game.ProcedureManager.CurrentProcedure is GameProceduce, Patience), "the tap did not start the game");
        }
        finally
        {
            GameEntry.FirstProcedure = typeof(GameProceduce);
        }

        WaitSeconds(0.3f);
        // As after a flight: the tap that dropped the jumper hid the aiming controls.
        Game.eventManager.Throw(Game, Torvex.ReferencePool.Acquire<CloseGameMainEventArgs>());
        // The total must be in place before the win is declared, since the win screen is expected
        // to show it.
        Game.sumGetCoinNum = 185;
        Game.GameIsWin(false);
        var win = Game.uIManager.GetOpenedUI<WinUILogic>()!;
        Assert.Equal(185, win.ShownTotal);
        // Mid-burst: the card has popped in and the coins are on their way out.
        WaitSeconds(0.55f);
        var winShot = CaptureFrame("screen-win.png");
        var burst = win.UIEntity!.Transform.Find("Burst")!;
        // A coin counts as out once it is scaled above 0.3 and more than 60 units from its anchor.
        // Half of them suffice, rounded down: 7 of 15.
        var flying = 0;
        for (var i = 0; i < burst.ChildCount; i++)
            if (burst.GetChild(i).LocalScale.X > 0.3f && burst.GetChild(i).SceneObject.GetComponent<RectLayout>()!.AnchoredPosition.Length() > 60f) flying++;
        Assert.True(flying >= burst.ChildCount / 2, $"{flying} of {burst.ChildCount} coins of the burst are out");
        var total = RectOf(win.UIEntity.Transform.Find("CalculateBg/CalculateCoinTxt")!);
        // The green band separates orange from the yellow of the start title, which needs green
        // above 0.75.
        Assert.True(Share(winShot, total, c => c is { R: > 0.85f, G: > 0.35f and < 0.65f, B: < 0.3f }) > 0.05f, "the total does not show in orange");

        Script.Tap(Host.Frame + 1, RectOf(win.UIEntity.Transform.Find("NextBtn")!).Center);
        Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<WinUILogic>() is null, Patience), "NEXT did not close the win screen");
        WaitSeconds(0.3f);

        // NEXT leads to a new attempt with its own aiming controls, so they are closed again
        // before the fail screen opens.
        Game.eventManager.Throw(Game, Torvex.ReferencePool.Acquire<CloseGameMainEventArgs>());
        Game.uIManager.OpenResidentUI<FailUILogic>();
        WaitSeconds(0.3f);
        var fail = Game.uIManager.GetOpenedUI<FailUILogic>()!;
        var failShot = CaptureFrame("screen-fail.png");
        var button = RectOf(fail.UIEntity!.Transform.Find("NextBtn")!);
        Assert.True(Share(failShot, button, c => c is { R: > 0.85f, G: > 0.35f and < 0.75f, B: < 0.35f }) > 0.3f, "the orange button does not show");
    }
}
