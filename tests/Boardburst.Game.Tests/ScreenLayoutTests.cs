using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>
/// The four screens laid out in a window of one size: everything they show lies inside the
/// window, and the upgrade cards, the bar and the coin counter do not overlap. Run at the
/// portrait reference, a phone-sized window and a landscape one.
/// </summary>
public abstract class ScreenLayoutTests(int width, int height) : LevelTest(width, height)
{
    private static UIRect RectOf(Transform t) => t.SceneObject.GetComponent<RectLayout>()!.ScreenRect;

    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Every shown graphic of <paramref name="screen"/> but its full-screen parts and the coins that fly off on purpose.</summary>
    private static void AssertInside(UILogicBase screen)
    {
        var graphics = screen.UIEntity!.GetComponentsInChildren<Graphic>();
        Assert.NotEmpty(graphics);
        foreach (var g in graphics)
        {
            if (!g.SceneObject.ActiveInHierarchy || g.Transform.Parent?.SceneObject.Name == "Burst") continue;
            var r = g.Layout.ScreenRect;
            var path = g.Transform.Parent?.SceneObject.Name + "/" + g.SceneObject.Name;
            Assert.True(r.X >= -1f && r.Y >= -1f && r.X + r.Width <= Screen.Width + 1f && r.Y + r.Height <= Screen.Height + 1f,
                $"{screen.GetType().Name}: {path} at {r} leaves the {Screen.Width}×{Screen.Height} window");
        }
    }

    [Fact]
    public void The_four_screens_fit_the_window()
    {
        BuildTower();
        Host.Step(2);
        var ui = Game.uIManager;
        var game = ui.GetOpenedUI<GameUILogic>()!;
        AssertInside(game);
        UpgradeUIBase[] cards = [game.MassPanel, game.ParachutePanel, game.SeesawPanel];
        for (var i = 0; i < cards.Length; i++)
            for (var j = i + 1; j < cards.Length; j++)
                Assert.False(Overlap(RectOf(cards[i].Transform), RectOf(cards[j].Transform)), $"{cards[i].Name} overlaps {cards[j].Name}");
        var bar = game.UIEntity!.Transform.Find("ProgressBar")!;
        // The counter is its pill and the coin icon over the pill's left end.
        foreach (var counter in new[] { RectOf(game.coinEnd!), RectOf(game.UIEntity!.Transform.Find("CoinBar")!) })
            foreach (var badge in new[] { "CurrLv", "NextLv" })
                Assert.False(Overlap(RectOf(bar.Find(badge)!), counter), $"the {badge} badge overlaps the coin counter");
        Assert.False(Overlap(RectOf(bar), RectOf(cards[0].Transform)), "the bar overlaps the cards");

        ui.OpenResidentUI<StartUILogic>();
        AssertInside(ui.GetOpenedUI<StartUILogic>()!);
        ui.CloseUI<StartUILogic>();
        Game.GameIsWin(false);
        Host.Step(60);
        AssertInside(ui.GetOpenedUI<WinUILogic>()!);
        ui.OpenResidentUI<FailUILogic>();
        Host.Step(2);
        AssertInside(ui.GetOpenedUI<FailUILogic>()!);
    }
}

public sealed class ScreenLayoutAtTheReference() : ScreenLayoutTests(1080, 1920);

public sealed class ScreenLayoutOnAPhone() : ScreenLayoutTests(540, 960);

public sealed class ScreenLayoutInLandscape() : ScreenLayoutTests(1280, 720);
