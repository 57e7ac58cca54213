/*
 * Tests buying upgrades the way a player does, by tapping the panels of the open game screen. A
 * test first stores coins and levels in the preferences, then calls BuildTower so the level starts
 * from them, and then taps and checks the balance, labels, greying and saved values. A price is
 * the level times 100 for mass, 200 for the parachute and 300 for the seesaw. The panels lie on a
 * screen where a tap can also start the drop, so several tests end by checking that the player is
 * still aiming.
 */
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>The upgrade panels of the real game screen, bought with taps at their places on the screen while the player aims.</summary>
public sealed class UpgradePanelTests : LevelTest
{
    private static GameUILogic Screen => Game.uIManager.GetOpenedUI<GameUILogic>()!;

    /// <summary>
    /// Taken from the laid-out rectangle on the screen, so the tap lands on the panel wherever the
    /// layout puts it.
    /// </summary>
    private static Vector2 CentreOf(Component part) => part.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center;

    /// <summary>Presses and releases on <paramref name="panel"/>, then lets a few frames pass.</summary>
    private void TapOn(UpgradeUIBase panel)
    {
        // The tap is only scheduled for the coming frame; nothing is pressed until the steps below
        // run.
        Host.Input.Tap(Host.Frame + 1, CentreOf(panel));
        Host.Step(4);
    }

    /// <summary>
    /// Looked up afresh on each access and ordered mass, parachute, seesaw; the expected arrays in
    /// the tests rely on that order.
    /// </summary>
    private static UpgradeUIBase[] Panels => [Screen.MassPanel, Screen.ParachutePanel, Screen.SeesawPanel];

    /// <summary>
    /// Greying has two sides that must agree: the button refuses clicks, and both images carry the
    /// grey colour. Checking one alone would miss a panel that looks disabled but still sells.
    /// </summary>
    private static void AssertGreyed(UpgradeUIBase panel)
    {
        Assert.False(panel.thisBtn!.Interactable, $"{panel.Name} can be clicked");
        Assert.Equal(panel.grayColor, panel.lvShowImg!.Color);
        Assert.Equal(panel.grayColor, panel.upBtnImg!.Color);
    }

    private static void AssertOffered(UpgradeUIBase panel)
    {
        Assert.True(panel.thisBtn!.Interactable, $"{panel.Name} cannot be clicked");
        Assert.Equal(panel.whiteColor, panel.lvShowImg!.Color);
        Assert.Equal(panel.whiteColor, panel.upBtnImg!.Color);
    }

    /// <summary>Still aiming: the cursor sweeps, no drop was made and the tap area is shown.</summary>
    private static void AssertStillAiming()
    {
        Assert.Null(Game.JumpPeopleBehaviour);
        Assert.Contains(Game.CursorBehaviour!, Game.behaviourBases);
        Assert.True(Screen.UIEntity!.Transform.Find("TouchBtn")!.SceneObject.ActiveSelf, "the tap area was hidden");
    }

    [Fact]
    public void On_a_first_run_the_panels_read_their_first_prices_at_level_1_greyed_and_taps_on_them_do_nothing()
    {
        BuildTower();
        Host.Step(2);
        var expected = new[] { ("UpMass", "x100"), ("UpParachute", "x200"), ("UpSeesaw", "x300") };
        for (var i = 0; i < 3; i++)
        {
            var panel = Panels[i];
            Assert.Equal(expected[i].Item1, panel.Name);
            Assert.Equal(expected[i].Item2, panel._needCoinText!.Text);
            Assert.Equal("Level 1", panel._lvShowText!.Text);
            Assert.True(panel._coinIcon!.SceneObject.ActiveSelf);
            AssertGreyed(panel);
        }
        Assert.Equal("0", Screen.coinTxt!.Text);

        // With no coins, a tap must neither buy nor pass through the greyed panel to the tap area
        // behind, which would start the drop. The last check covers the second case.
        foreach (var panel in Panels) TapOn(panel);
        Assert.Equal(0, TradingManager.Instance.CoinNum);
        Assert.Equal((1, 1, 1), (VariableInfo.CurrReboundUpUpgradeCount, VariableInfo.CurrParachuteLifeTimeUpgradeCount, VariableInfo.CurrSeesawUpgradeCount));
        Assert.Equal(["x100", "x200", "x300"], Panels.Select(p => p._needCoinText!.Text));
        AssertStillAiming();
    }

    [Fact]
    public void With_250_coins_a_tap_on_the_mass_panel_at_level_2_buys_it_while_aiming_and_leaves_everything_greyed()
    {
        // 250 coins split the panels: mass at level 2 costs 200 and the parachute at level 1 also
        // 200, both affordable, while the seesaw's 300 is not.
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, 250);
        PreferenceStore.SetInt(VariableInfo.ReboundUpUpgradeCountKey, 2);
        BuildTower();
        Host.Step(2);
        var mass = Screen.MassPanel;
        Assert.Equal(("x200", "Level 2"), (mass._needCoinText!.Text, mass._lvShowText!.Text));
        AssertOffered(mass);
        AssertOffered(Screen.ParachutePanel);
        AssertGreyed(Screen.SeesawPanel);
        // Remembered before the tap, so the later check counts just the one buzz of this purchase.
        var buzzes = Haptics.PlayedCount;

        TapOn(mass);

        // 250 - 200 leaves 50, less than the next prices of 300, 200 and 300, which is why all
        // three panels are grey afterwards.
        Assert.Equal(50, TradingManager.Instance.CoinNum);
        Assert.Equal(3, VariableInfo.CurrReboundUpUpgradeCount);
        Assert.Equal("50", Screen.coinTxt!.Text);
        Assert.Equal(("x300", "Level 3"), (mass._needCoinText.Text, mass._lvShowText.Text));
        foreach (var panel in Panels) AssertGreyed(panel);
        Assert.Equal(buzzes + 1, Haptics.PlayedCount);
        // The jumper grows with the mass level: 3.3333333 × 3.
        Assert.Equal(Game.upgradeOneceManSizeChange * 3, PreferenceStore.GetFloat(GameManager.JUMPMANSIZE, -1f), 4);
        // The tap bought; it did not start the drop, and the next tap in the play area still does.
        AssertStillAiming();
        // A point away from the panels, tapped to show that the purchase did not use up or block
        // the start of the drop.
        Host.Input.Tap(Host.Frame + 1, new Vector2(540f, 900f));
        Host.Step(3);
        Assert.False(Screen.UIEntity!.Transform.Find("TouchBtn")!.SceneObject.ActiveSelf, "the tap in the play area did not start the drop");
        Assert.False(mass.SceneObject.ActiveSelf, "the panels still show during the drop");
    }

    [Fact]
    public void Spending_the_whole_balance_on_the_parachute_leaves_0_and_a_purchase_with_haptics_switched_off_stays_silent()
    {
        // Exactly the price at level 1: a balance equal to the price must be enough.
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, 200);
        PreferenceStore.SetInt(Haptics.PreferenceKey, 0);
        BuildTower();
        Host.Step(2);
        AssertOffered(Screen.ParachutePanel);

        TapOn(Screen.ParachutePanel);

        Assert.Equal(0, TradingManager.Instance.CoinNum);
        Assert.Equal(2, VariableInfo.CurrParachuteLifeTimeUpgradeCount);
        Assert.Equal(("x400", "Level 2"), (Screen.ParachutePanel._needCoinText!.Text, Screen.ParachutePanel._lvShowText!.Text));
        Assert.Equal(0, Haptics.PlayedCount);
        // The facility only reads its switch: the game never writes it.
        Assert.Equal(0, PreferenceStore.GetInt(Haptics.PreferenceKey, 1));
    }

    /// <summary>Watches the counter being refreshed and reads the seesaw label at that moment.</summary>
    private sealed class CounterWatch(GameUILogic screen) : GameUILogic
    {
        /// <summary>
        /// One entry for each refresh of the counter, so its length also tells how often that
        /// happened.
        /// </summary>
        public readonly List<(string Seesaw, int Coins)> Seen = new();

        /// <summary>
        /// Records the label before passing the call on, which fixes what the seesaw showed at the
        /// moment the counter was about to change.
        /// </summary>
        public override void UpCoinNumUITxt(int amount)
        {
            Seen.Add((GameManager.Instance._seesawTextMesh!.Text, amount));
            screen.UpCoinNumUITxt(amount);
        }

        /// <summary>
        /// Passed on so that the real screen still greys its panels while the watch stands in the
        /// panel's root.
        /// </summary>
        public override void CheckAllBtnIsEnable() => screen.CheckAllBtnIsEnable();
    }

    [Fact]
    public void A_seesaw_purchase_from_level_1_shows_x1_1_on_the_seesaw_before_the_counter_changes()
    {
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, 300);
        BuildTower();
        Host.Step(2);
        Assert.Equal("x1", Game._seesawTextMesh!.Text);
        var seesaw = Screen.SeesawPanel;
        var watch = new CounterWatch(Screen);
        // The panel reports to its root, so replacing it puts the watch between panel and screen.
        // This has to happen after the screen is open and before the tap.
        seesaw.root = watch;

        TapOn(seesaw);

        // A single entry with x1.1 and 0 coins proves three things: the counter was refreshed
        // once, the coins were already spent, and the seesaw label was already new.
        Assert.Equal([("x1.1", 0)], watch.Seen);
        Assert.Equal("0", Screen.coinTxt!.Text);
        Assert.Equal(("x600", "Level 2"), (seesaw._needCoinText!.Text, seesaw._lvShowText!.Text));
    }

    /// <summary>
    /// Each row holds a preference key, the level stored under it and the panel it belongs to. The
    /// two price rows are the first levels that fail: 200 × 10,737,418 is 2,147,483,600 and still
    /// fits in 32 bits, while one level more gives 2,147,483,800, above the limit of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, int, string> LevelsAtTheirLimits => new()
    {
        // The top level can never be bought.
        { VariableInfo.ReboundUpUpgradeCountKey, VariableInfo.UpdateMaxCount, "UpMass" },
        // Prices past 32 bits (200 × 10,737,419 and 300 × 7,158,279) cannot be paid either.
        { VariableInfo.ParachuteLifeUpgradeCountKey, 10_737_419, "UpParachute" },
        { VariableInfo.SeesawUpgradeCountKey, 7_158_279, "UpSeesaw" },
    };

    [Theory]
    [MemberData(nameof(LevelsAtTheirLimits))]
    public void An_upgrade_that_can_no_longer_be_bought_shows_MAX_without_its_coin_and_stays_greyed_on_a_full_balance(string levelKey, int level, string panelName)
    {
        // The largest possible balance, so a grey panel cannot be explained by a lack of coins.
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, int.MaxValue);
        PreferenceStore.SetInt(levelKey, level);
        BuildTower();
        Host.Step(2);
        var panel = Panels.Single(p => p.Name == panelName);
        Assert.Equal("MAX", panel._needCoinText!.Text);
        Assert.Equal("Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), panel._lvShowText!.Text);
        Assert.False(panel._coinIcon!.SceneObject.ActiveSelf, "the coin icon still shows");
        Assert.Equal(new Vector2(0f, 4f), panel._needCoinText.SceneObject.GetComponent<RectLayout>()!.AnchoredPosition);
        AssertGreyed(panel);
        // The other two stay at level 1 and remain on sale: the limit concerns one panel, not the
        // screen.
        foreach (var other in Panels.Where(p => p != panel)) AssertOffered(other);

        TapOn(panel);
        Assert.Equal(int.MaxValue, TradingManager.Instance.CoinNum);
        Assert.Equal(level, PreferenceStore.GetInt(levelKey, 1));
        AssertStillAiming();
    }

    [Fact]
    public void Buying_the_last_affordable_mass_level_turns_its_price_into_MAX()
    {
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, int.MaxValue);
        // 100 × 21,474,836 is 2,147,483,600, the highest mass price that fits in 32 bits and 47
        // below the balance.
        PreferenceStore.SetInt(VariableInfo.ReboundUpUpgradeCountKey, 21_474_836);
        BuildTower();
        Host.Step(2);
        var mass = Screen.MassPanel;
        Assert.Equal("x2147483600", mass._needCoinText!.Text);
        Assert.True(mass._coinIcon!.SceneObject.ActiveSelf);

        TapOn(mass);

        Assert.Equal(int.MaxValue - 2_147_483_600, TradingManager.Instance.CoinNum);
        // The next price (100 × 21,474,837) is past 32 bits: MAX, not a wrapped negative price.
        Assert.Equal(("MAX", "Level 21474837"), (mass._needCoinText.Text, mass._lvShowText!.Text));
        Assert.False(mass._coinIcon.SceneObject.ActiveSelf);
        AssertGreyed(mass);
    }

    [Fact]
    public void A_panel_filled_for_another_type_fails_with_type_Error()
    {
        BuildTower();
        // The type argument has to match the panel it is called on; the type of a whole screen
        // matches none and must raise an error, not fill the panel with wrong texts.
        var e = Assert.Throws<Torvex.TorvexException>(() => Screen.MassPanel.StartUpgradeMaxCheck(typeof(GameUILogic)));
        Assert.Equal("type Error", e.Message);
    }

    [Fact]
    public void A_mass_purchase_at_level_30_caps_the_jumper_at_100()
    {
        // Exactly the price at level 30, 30 × 100.
        PreferenceStore.SetInt(TradingManager.GOLDCOINNUM, 3000);
        PreferenceStore.SetInt(VariableInfo.ReboundUpUpgradeCountKey, 30);
        BuildTower();
        Host.Step(2);
        TapOn(Screen.MassPanel);
        Assert.Equal(31, VariableInfo.CurrReboundUpUpgradeCount);
        // Level 31 would give 31 × 3.3333333, about 103.3, so the stored size shows the cap and
        // not the product.
        Assert.Equal(100f, PreferenceStore.GetFloat(GameManager.JUMPMANSIZE, -1f));
    }
}
