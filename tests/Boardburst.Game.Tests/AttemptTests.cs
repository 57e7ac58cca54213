/*
 * Plays one whole attempt on the built level: a timed tap drops the player, the run goes on until
 * the win screen opens, and the coin totals are compared.
 */
using System.Numerics;
using Torvex.UI;

namespace Boardburst.Game.Tests;

public sealed class AttemptTests : LevelTest
{
    private static Vector2 PlayArea => new(540f, 900f);

    /// <summary>Waits until the cursor is over <paramref name="x0"/>..<paramref name="x1"/> and taps the play area.</summary>
    private void TapWhenCursorIn(float x0, float x1)
    {
        // The cursor moves by itself, so the tap waits for it, for at most 600 frames, and lands
        // in the frame after the match.
        Assert.True(Host.RunUntil(() => Game.cursorTrans.Position.X >= x0 && Game.cursorTrans.Position.X <= x1, 600), "the cursor never came over the range");
        Host.Input.Tap(Host.Frame + 1, PlayArea);
    }

    [Fact]
    public void A_good_drop_launches_climbs_lands_and_the_win_total_is_what_was_credited()
    {
        BuildTower();
        TapWhenCursorIn(-3.2f, -1.6f);
        var ui = Game.uIManager;
        Assert.True(Host.RunUntil(() => ui.GetOpenedUI<WinUILogic>() is not null, 60 * 30), "no win screen");
        var win = ui.GetOpenedUI<WinUILogic>()!;
        Host.Step(90);
        Assert.True(Game.numberOfGetCoin > 0, "no board was struck");
        Assert.Equal(Game.sumGetCoinNum, win.ShownTotal);
        // Equal only because the balance starts at zero, so all of it comes from this attempt.
        Assert.Equal(TradingManager.Instance.CoinNum, Game.sumGetCoinNum);
    }
}
