using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Input;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;
using Torvex.UI;

namespace Boardburst.Window.Tests;

/// <summary>
/// Three attempts in the window played the way a person plays with the mouse (presses held for
/// a few frames, a drag to steer), checked through the preference store and the screens: a
/// good drop with the parachute, an upgrade bought with what it earned and a second good drop,
/// then a drop beside the seesaw that fails.
/// </summary>
public sealed class GameSessionWindowTests : GameWindowFixture
{
    private static Vector2 PlayArea => new(Screen.Width * 0.5f, Screen.Height * 0.45f);

    /// <summary>A click: the button held down for five frames, as a hand does.</summary>
    private void Click(Vector2 at)
    {
        Script.Press(Host.Frame + 1, at).Release(Host.Frame + 6, at);
        Host.Step(7);
    }

    private static Vector2 CentreOf(Transform part) => part.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center;

    private void WaitFor(Func<bool> condition, string what) => Assert.True(Host.RunUntil(condition, Patience), what);

    private static bool Active(BehaviourBase? b) => b is not null && Game.behaviourBases.Contains(b);

    private static int StoredCoins => PreferenceStore.GetInt(TradingManager.GOLDCOINNUM, 0);

    /// <summary>A good drop, the parachute at the peak and a steer to the right; returns the win screen's total.</summary>
    private int GoodAttempt()
    {
        WaitFor(() => Game.cursorTrans.Position.X is >= -3.0f and <= -1.8f, "the cursor never came over the seesaw");
        Click(PlayArea);
        Assert.False(Game.JumpPeopleBehaviour!.IsFail);
        WaitFor(() => Active(Game.DownBehaviour), "the climb never ended");
        Assert.True(Game.numberOfGetCoin > 0, "no board struck on the way up");
        // Press, then steer while holding.
        var from = PlayArea;
        Script.Press(Host.Frame + 1, from);
        for (var i = 1; i <= 10; i++) Script.Move(Host.Frame + 1 + i, from + new Vector2(8f * i, 0f));
        Script.Release(Host.Frame + 12, from + new Vector2(80f, 0f));
        var x0 = Game.reboundMan.Position.X;
        Host.Step(13);
        Assert.True(Game.DownBehaviour!.isAfterPretime, "the press did not open the parachute");
        Assert.True(Game.reboundMan.Position.X > x0, "the drag did not steer the flyer right");
        WaitFor(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, "no landing");
        var win = Game.uIManager.GetOpenedUI<WinUILogic>()!;
        WaitSeconds(2.5f);
        return win.ShownTotal;
    }

    private void Next<T>() where T : UILogicResident
    {
        var screen = Game.uIManager.GetOpenedUI<T>()!;
        Click(CentreOf(screen.UIEntity!.Transform.Find("NextBtn")!));
        WaitFor(() => Active(Game.CursorBehaviour), "no next attempt");
        Assert.Null(Game.uIManager.GetOpenedUI<T>());
    }

    [Fact]
    public void Three_attempts_by_mouse_earn_spend_and_fail_as_the_store_and_the_screens_say()
    {
        LoadGameLevel();
        WaitFor(() => CreateExploBoard.Instance.IsBuilt && Active(Game.CursorBehaviour), "the level never started");
        var ui = Game.uIManager.GetOpenedUI<GameUILogic>()!;
        Assert.Equal(0, StoredCoins);

        // 1: a good drop earns what the win screen shows, and the counter and the store agree.
        var first = GoodAttempt();
        Assert.True(first > 0);
        Assert.True(StoredCoins >= first, $"stored {StoredCoins}, shown {first}");
        Assert.Equal(StoredCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.coinTxt!.Text);
        Next<WinUILogic>();

        // 2: an upgrade bought with it when it is affordable, then another good drop.
        var mass = ui.MassPanel;
        var price = -VariableInfo.ReboundUpgradeNeedCoin;
        var before = StoredCoins;
        var climb = VariableInfo.onReboundUpTime;
        var lastDrop = Game.JumpPeopleBehaviour;
        Click(CentreOf(mass.Transform));
        Assert.Same(lastDrop, Game.JumpPeopleBehaviour);
        Assert.True(Active(Game.CursorBehaviour), "a click on an upgrade card dropped the jumper");
        if (before >= price)
        {
            Assert.Equal(before - price, StoredCoins);
            Assert.Equal(2, PreferenceStore.GetInt(VariableInfo.ReboundUpUpgradeCountKey, 1));
            Assert.Equal(climb + 0.1f, VariableInfo.onReboundUpTime, 4);
        }
        else
        {
            Assert.False(mass.thisBtn!.Interactable);
            Assert.Equal(before, StoredCoins);
        }
        var afterUpgrade = StoredCoins;
        var second = GoodAttempt();
        Assert.True(StoredCoins >= afterUpgrade + second);
        Next<WinUILogic>();

        // 3: a drop beside the seesaw fails a second after it lands and pays nothing.
        var stored = StoredCoins;
        WaitFor(() => Game.cursorTrans.Position.X is >= 0.2f and <= 2.0f, "the cursor never came right of the seesaw");
        Click(PlayArea);
        Assert.True(Game.JumpPeopleBehaviour!.IsFail);
        WaitFor(() => Game.uIManager.GetOpenedUI<FailUILogic>() is not null, "no fail screen");
        Assert.Null(Game.uIManager.GetOpenedUI<WinUILogic>());
        Assert.Equal(stored, StoredCoins);
        Next<FailUILogic>();
        Assert.Equal(1, LvManager.Instance.CurrLvNum);
    }
}
