/*
 * Throws strike events into the running game and checks how the balance, the counter text and the
 * bar follow. A price is credited when its flying coin arrives, while the bar moves on at the
 * strike itself. The tests step two frames after building the tower, before they send anything.
 */
using System.Numerics;
using Torvex;

namespace Boardburst.Game.Tests;

/// <summary>The real game screen's counter and bar fed with strike events, as the game manager throws them.</summary>
public sealed class GameScreenTests : LevelTest
{
    private static GameUILogic Screen => Game.uIManager.GetOpenedUI<GameUILogic>()!;

    private static void Strike(int price, bool up = true) =>
        Game.eventManager.Throw(Game, ReferencePool.Acquire<StrikeBoardEventArgs>().Fill(new Vector2(540f, 900f), price, up));

    [Fact]
    public void Two_coins_in_the_air_at_once_each_credit_their_own_price_on_arrival_and_only_then()
    {
        BuildTower();
        Host.Step(2);
        Strike(25);
        Strike(40, up: false);
        Host.Step(10);
        // Still flying: nothing is credited before a coin lands.
        Assert.Equal((0, 0, "0"), (TradingManager.Instance.CoinNum, Game.sumGetCoinNum, Screen.coinTxt!.Text));
        // Enough for both flights to finish, so the balance goes from 0 to 25 + 40 = 65.
        Host.RunFor(0.6f);
        Assert.Equal((65, 65, "65"), (TradingManager.Instance.CoinNum, Game.sumGetCoinNum, Screen.coinTxt.Text));
        // Only the strike on the way up counted for the bar.
        Assert.Equal(1, Game.numberOfGetCoin);
        Assert.Equal(0.01f, Screen.Progress);
    }

    [Fact]
    public void Coins_flown_for_something_else_are_not_credited()
    {
        BuildTower();
        Host.Step(2);
        // Flies coins directly, without a strike event, so there is no price to credit on arrival.
        Game.coinTweenPanel.ShowCoins(new Vector2(540f, 900f), Screen.coinEnd!, 300, 0);
        Host.RunFor(1.5f);
        Assert.Equal(0, TradingManager.Instance.CoinNum);
        Assert.Equal(0, Game.sumGetCoinNum);
    }

    [Fact]
    public void Thirty_seven_strikes_on_the_way_up_fill_the_bar_to_0_37_and_the_next_attempt_empties_it()
    {
        BuildTower();
        Host.Step(2);
        for (var i = 0; i < 37; i++) Strike(1);
        // Checked without a step in between: the bar follows each strike within the throw.
        Assert.Equal(37f / 100f, Screen.Progress);
        Game.uIManager.OpenResidentUI<FailUILogic>();
        Game.uIManager.GetOpenedUI<FailUILogic>()!.OnClickAgainBtn();
        Host.Step(2);
        Assert.Equal(0f, Screen.Progress);
        Assert.Equal(0, Game.numberOfGetCoin);
    }
}
