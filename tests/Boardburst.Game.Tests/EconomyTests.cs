/*
 * Checks the coin balance, the three upgrades and the level number, both in memory and in what
 * they store. The constructor hooks PreferenceStore.ValueSet, so _writes gathers the keys of
 * stored values in the order they are written. Tests that set up state through the store clear the
 * list afterwards, so that it holds the writes of the step under test. A purchase goes through
 * VariableInfo.UpdateOnReboundUpTime, where the panel type picks the upgrade. Prices are negative
 * balance changes: -100 takes 100 coins.
 */
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;

namespace Boardburst.Game.Tests;

public sealed class EconomyTests : GameTest
{
    private static TradingManager Trading => TradingManager.Instance;

    /// <summary>
    /// Keys as PreferenceStore reports them. xUnit creates a new instance for every test case, so
    /// the list starts empty each time.
    /// </summary>
    private readonly List<string> _writes = new();

    /// <summary>
    /// Subscribed before the test body runs, so writes made by the body's own setup land in the
    /// list too.
    /// </summary>
    public EconomyTests() => PreferenceStore.ValueSet += _writes.Add;

    [Fact]
    public void A_first_run_starts_from_the_defaults()
    {
        Assert.Equal(0, Trading.CoinNum);
        Assert.Equal(1, LvManager.Instance.CurrLvNum);
        Assert.Equal(100f, LvManager.Instance.LvNeedExplosionBoard);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { VariableInfo.CurrReboundUpUpgradeCount, VariableInfo.CurrParachuteLifeTimeUpgradeCount, VariableInfo.CurrSeesawUpgradeCount });
        // A price is the upgrade's base of 100, 200 or 300 times its level, negated. At level 1
        // that is the base itself.
        Assert.Equal(new[] { -100, -200, -300 }, new[] { VariableInfo.ReboundUpgradeNeedCoin, VariableInfo.ParachuteUpgradeNeedCoin, VariableInfo.SeesawUpgradeNeedCoin });
        Assert.Equal(2.0f, VariableInfo.onReboundUpTime);
        Assert.Equal(0.0f, VariableInfo.onSeesawAddTime);
        Assert.Equal(2.0f, VariableInfo.OnSumReboundUpTime);
        Assert.Equal(1.0f, VariableInfo.onParachuteLifeTime);
        // Reading writes nothing.
        Assert.Empty(_writes);
        Assert.False(File.Exists(PreferenceStore.FilePath));
    }

    [Theory]
    [InlineData(150, true, 50)]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void Buying_mass_pays_the_price_of_the_current_level(int balance, bool bought, int balanceAfter)
    {
        Trading.SetCoinNum(balance);
        // Drops any key stored by the setup, so the count below belongs to the purchase.
        _writes.Clear();
        using var log = EngineLog.Capture();

        Assert.Equal(bought, VariableInfo.UpdateOnReboundUpTime(typeof(UpMassUI)));
        // A purchase stores three keys: balance, level and value. A refusal must store none, or a
        // failed tap would leave a half-made purchase behind.
        Assert.Equal(bought ? 3 : 0, _writes.Count);

        Assert.Equal(balanceAfter, Trading.CoinNum);
        Assert.Equal(bought ? 2 : 1, VariableInfo.CurrReboundUpUpgradeCount);
        Assert.Equal(bought ? 2.0f + 0.1f : 2.0f, VariableInfo.onReboundUpTime);
        // After a refusal nothing is stored under this key, so the lookup returns its 2.0f
        // default. After a purchase it returns 2.0 plus one step of 0.1.
        Assert.Equal(bought ? 2.1f : 2.0f, PreferenceStore.GetFloat(VariableInfo.OnReboundUpTimeSaveKey, 2.0f));
        Assert.Equal(bought ? -200 : -100, VariableInfo.ReboundUpgradeNeedCoin);
        // The message says there are not enough coins. It must appear on a refusal for lack of
        // coins and stay away when the purchase goes through.
        Assert.Equal(!bought, log.Contains(LogLevel.Info, "金币不足"));
        // The other upgrades are untouched.
        Assert.Equal(1, VariableInfo.CurrParachuteLifeTimeUpgradeCount);
        Assert.Equal(1, VariableInfo.CurrSeesawUpgradeCount);
    }

    [Fact]
    public void Each_purchase_costs_the_level_it_starts_from_and_stores_balance_level_value_in_that_order()
    {
        Trading.SetCoinNum(2000);
        _writes.Clear();
        // Prices lists what successive purchases cost from level 1 on. Mass costs 100, 200, 300,
        // so three purchases take 600 and leave level 4.
        var rows = new (Type Panel, string LevelKey, string ValueKey, int[] Prices)[]
        {
            (typeof(UpMassUI), VariableInfo.ReboundUpUpgradeCountKey, VariableInfo.OnReboundUpTimeSaveKey, new[] { 100, 200, 300 }),
            (typeof(UpParachuteUI), VariableInfo.ParachuteLifeUpgradeCountKey, VariableInfo.OnParachuteLifeTimeSaveKey, new[] { 200, 400 }),
            (typeof(UpSeesawUI), VariableInfo.SeesawUpgradeCountKey, VariableInfo.OnSeesawAddTimeSaveKey, new[] { 300 }),
        };
        var balance = 2000;
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Prices.Length; i++)
            {
                _writes.Clear();
                Assert.True(VariableInfo.UpdateOnReboundUpTime(row.Panel));
                balance -= row.Prices[i];
                Assert.Equal(balance, Trading.CoinNum);
                // Levels start at 1, so the purchase with index i leaves level i + 2. The default
                // of -1 would show up if the level had not been stored.
                Assert.Equal(i + 2, PreferenceStore.GetInt(row.LevelKey, -1));
                Assert.Equal(new[] { TradingManager.GOLDCOINNUM, row.LevelKey, row.ValueKey }, _writes);
            }
        }
        // 2000 − 600 − 600 − 300: both climb upgrades lengthen the climb, one step each.
        Assert.Equal(500, balance);
        // Adds the steps one at a time, as three purchases do, because repeated float addition
        // need not round to the same value as the literal 2.3f.
        var climb = 2.0f + 0.1f + 0.1f + 0.1f;
        var seesaw = 0.0f + 0.1f;
        Assert.Equal(climb, PreferenceStore.GetFloat(VariableInfo.OnReboundUpTimeSaveKey));
        Assert.Equal(1.0f + 0.1f + 0.1f, PreferenceStore.GetFloat(VariableInfo.OnParachuteLifeTimeSaveKey));
        Assert.Equal(seesaw, PreferenceStore.GetFloat(VariableInfo.OnSeesawAddTimeSaveKey));
        Assert.Equal(climb + seesaw, VariableInfo.OnSumReboundUpTime);
    }

    [Fact]
    public void A_trophy_win_cuts_climb_and_parachute_to_three_tenths_and_drops_the_seesaw_extra()
    {
        PreferenceStore.SetFloat(VariableInfo.OnReboundUpTimeSaveKey, 2.1f);
        PreferenceStore.SetFloat(VariableInfo.OnParachuteLifeTimeSaveKey, 1.0f);
        PreferenceStore.SetFloat(VariableInfo.OnSeesawAddTimeSaveKey, 0.2f);
        PreferenceStore.SetInt(VariableInfo.ReboundUpUpgradeCountKey, 2);
        // The values above went straight to the store. This call loads them into the static fields
        // that AttributeHalve multiplies.
        VariableInfo.InitVariableInfo();
        _writes.Clear();

        VariableInfo.AttributeHalve();

        // 32-bit products: 2.1f × 0.3f is not the nearest float to 0.63.
        Assert.Equal(2.1f * 0.3f, VariableInfo.onReboundUpTime);
        Assert.Equal(0.63f, VariableInfo.onReboundUpTime, 1e-6f);
        Assert.Equal(1.0f * 0.3f, VariableInfo.onParachuteLifeTime);
        Assert.Equal(0f, VariableInfo.onSeesawAddTime);
        Assert.Equal(new[] { VariableInfo.OnReboundUpTimeSaveKey, VariableInfo.OnParachuteLifeTimeSaveKey, VariableInfo.OnSeesawAddTimeSaveKey }, _writes);
        Assert.Equal(VariableInfo.onReboundUpTime, PreferenceStore.GetFloat(VariableInfo.OnReboundUpTimeSaveKey));
        Assert.Equal(VariableInfo.onParachuteLifeTime, PreferenceStore.GetFloat(VariableInfo.OnParachuteLifeTimeSaveKey));
        // The default of -1 tells a stored zero from a key that was never written.
        Assert.Equal(0f, PreferenceStore.GetFloat(VariableInfo.OnSeesawAddTimeSaveKey, -1f));
        // Levels, and so prices, stay.
        Assert.Equal(-200, VariableInfo.ReboundUpgradeNeedCoin);
    }

    /// <summary>
    /// The rows cover an exact spend down to zero, a spend one coin short and a plain credit. In
    /// the last row 2147483647 - 2147483648 is -1, so even the largest balance falls one coin short
    /// and must be refused.
    /// </summary>
    [Theory]
    [InlineData(300, 0, true, 300)]
    [InlineData(300, -300, true, 0)]
    [InlineData(299, -300, false, 299)]
    [InlineData(5, 20, true, 25)]
    [InlineData(int.MaxValue, int.MinValue, false, int.MaxValue)]
    public void Balance_changes_succeed_only_when_the_balance_covers_a_spend(int balance, int change, bool expected, int balanceAfter)
    {
        Trading.SetCoinNum(balance);
        // Asked before the change, against the same balance. The two answers must agree, and the
        // question itself must not move any coins.
        Assert.Equal(expected, Trading.IsCoinEnough(change));
        Assert.Equal(expected, Trading.UpdateGlodCoin(change));
        Assert.Equal(balanceAfter, Trading.CoinNum);
    }

    [Fact]
    public void A_credit_past_the_32_bit_range_stops_at_the_top_and_logs_what_was_lost()
    {
        Trading.SetCoinNum(int.MaxValue - 5);
        using var log = EngineLog.Capture();

        // There is room for 5 more coins, so a credit of 12 loses 7, and the warning must name
        // that number. The credit still counts as a success.
        Assert.True(Trading.UpdateGlodCoin(12));
        Assert.Equal(int.MaxValue, Trading.CoinNum);
        Assert.True(log.ContainsPart(LogLevel.Warning, "7"), string.Join(" | ", log.Entries.Select(e => e.Message)));
        // The balance is already at the top, so the whole credit is lost and the warning carries
        // its full amount.
        Assert.True(Trading.UpdateGlodCoin(int.MaxValue));
        Assert.Equal(int.MaxValue, Trading.CoinNum);
        Assert.True(log.ContainsPart(LogLevel.Warning, int.MaxValue.ToString()));
        // Spending from the top still works.
        Assert.True(Trading.UpdateGlodCoin(-100));
        Assert.Equal(int.MaxValue - 100, Trading.CoinNum);
    }

    /// <summary>
    /// For mass, 21474836 × 100 = 2147483600, which is 47 below the largest int. One level more
    /// gives 2147483700, which no longer fits. The other two rows do the same with bases of 200 and
    /// 300.
    /// </summary>
    public static TheoryData<Type, string, int> PriceEdges => new()
    {
        // The last level whose price fits in 32 bits, then the first that does not.
        { typeof(UpMassUI), VariableInfo.ReboundUpUpgradeCountKey, 21474836 },
        { typeof(UpParachuteUI), VariableInfo.ParachuteLifeUpgradeCountKey, 10737418 },
        { typeof(UpSeesawUI), VariableInfo.SeesawUpgradeCountKey, 7158278 },
    };

    [Theory]
    [MemberData(nameof(PriceEdges))]
    public void A_price_past_the_32_bit_range_makes_the_upgrade_unaffordable_instead_of_wrapping(Type panel, string levelKey, int lastLevel)
    {
        Trading.SetCoinNum(int.MaxValue);
        PreferenceStore.SetInt(levelKey, lastLevel);
        Assert.False(VariableInfo.IsUpgradeAtMax(panel));
        Assert.True(VariableInfo.UpdateOnReboundUpTime(panel));
        // A price that wrapped round to a positive change would raise the balance or push it out
        // of range. Both bounds together show that coins were really spent.
        Assert.True(Trading.CoinNum >= 0 && Trading.CoinNum < int.MaxValue);
        Assert.Equal(lastLevel + 1, PreferenceStore.GetInt(levelKey));

        Trading.SetCoinNum(int.MaxValue);
        Assert.True(VariableInfo.IsUpgradeAtMax(panel));
        // Even the largest possible balance does not cover the price that marks a level beyond the
        // range.
        Assert.False(Trading.IsCoinEnough(Price(panel)));
        Assert.Equal(VariableInfo.PriceBeyondRange, Price(panel));
        using var log = EngineLog.Capture();
        Assert.False(VariableInfo.UpdateOnReboundUpTime(panel));
        Assert.True(log.Contains(LogLevel.Info, "金币不足"));
        Assert.Equal(int.MaxValue, Trading.CoinNum);
        Assert.Equal(lastLevel + 1, PreferenceStore.GetInt(levelKey));
    }

    [Fact]
    public void An_upgrade_at_the_top_level_is_refused_silently()
    {
        Trading.SetCoinNum(1000);
        PreferenceStore.SetInt(VariableInfo.SeesawUpgradeCountKey, VariableInfo.UpdateMaxCount);
        _writes.Clear();
        // Unlike a refusal for lack of coins, the top level logs nothing, although 1000 coins are
        // at hand.
        using var log = EngineLog.Capture();

        Assert.False(VariableInfo.UpdateOnReboundUpTime(typeof(UpSeesawUI)));
        Assert.True(VariableInfo.IsUpgradeAtMax(typeof(UpSeesawUI)));
        Assert.Empty(log.Entries);
        Assert.Empty(_writes);
        Assert.Equal(1000, Trading.CoinNum);
    }

    [Fact]
    public void A_type_that_is_no_upgrade_buys_nothing_even_right_after_a_purchase()
    {
        Trading.SetCoinNum(1000);
        // This real purchase comes first on purpose: the upgrade it selected must not be reused
        // when the next call passes an unrelated type.
        Assert.True(VariableInfo.UpdateOnReboundUpTime(typeof(UpMassUI)));
        _writes.Clear();
        using var log = EngineLog.Capture();

        Assert.False(VariableInfo.UpdateOnReboundUpTime(typeof(string)));
        Assert.True(log.LoggedErrorPart("String"));
        Assert.Empty(_writes);
        // 1000 less the 100 of the one real purchase.
        Assert.Equal(900, Trading.CoinNum);
        // Selecting or storing for another type changes nothing either.
        VariableInfo.SelectStoreKey(typeof(string));
        Assert.Empty(_writes);
    }

    [Fact]
    public void The_level_number_is_stored_and_advances_by_one()
    {
        LvManager.Instance.LvAddOne();
        Assert.Equal(2, LvManager.Instance.CurrLvNum);
        Assert.Equal(2, PreferenceStore.GetInt(LvManager.LvNumKey));
        LvManager.Instance.SetLvNum(7);
        LvManager.Instance.LvAddOne();
        Assert.Equal(8, LvManager.Instance.CurrLvNum);
        // Two advances and one direct set make three writes, with no other key among them.
        Assert.Equal(new[] { LvManager.LvNumKey, LvManager.LvNumKey, LvManager.LvNumKey }, _writes);
    }

    /// <summary>
    /// Returns the price as a negative change. A type other than the first two gets the seesaw
    /// price, so callers must pass one of the three panels.
    /// </summary>
    private static int Price(Type panel) =>
        panel == typeof(UpMassUI) ? VariableInfo.ReboundUpgradeNeedCoin
        : panel == typeof(UpParachuteUI) ? VariableInfo.ParachuteUpgradeNeedCoin
        : VariableInfo.SeesawUpgradeNeedCoin;
}
