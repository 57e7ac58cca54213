using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;

/// <summary>
/// The three upgrades (mass, parachute, seesaw): their levels and prices, read from the
/// preference store on every use, and the times they drive, loaded once at set-up and kept
/// equal to the store by every purchase and trophy win. An upgrade is named by the type of
/// the panel that buys it: <see cref="UpMassUI"/>, <see cref="UpParachuteUI"/>, <see cref="UpSeesawUI"/>.
/// </summary>
public static class VariableInfo
{
    public const string OnParachuteLifeTimeSaveKey = "OnParachuteLifeTimeSaveKey";
    public const string OnReboundUpTimeSaveKey = "OnReboundUpTimeSaveKey";
    public const string OnSeesawAddTimeSaveKey = "OnSeesawAddTimeSaveKey";

    public const float DefaultOnParachuteLifeTime = 1.0f;
    public const float DefaultOnReboundUpTime = 2.0f;

    public const string ParachuteLifeUpgradeCountKey = "ParachuteLifeUpgradeCount";
    public const string ReboundUpUpgradeCountKey = "ReboundUpUpgradeCount";
    public const string SeesawUpgradeCountKey = "SeesawUpgradeCount";

    /// <summary>The level at which an upgrade counts as maximal.</summary>
    public const int UpdateMaxCount = 2147483647;

    /// <summary>
    /// The negated price given for a level whose price (100, 200 or 300 × level) no longer fits
    /// in 32 bits. No balance covers it, so such an upgrade cannot be bought; panels show MAX.
    /// </summary>
    public const int PriceBeyondRange = int.MinValue;

    /// <summary>Seconds the parachute stays open.</summary>
    public static float onParachuteLifeTime;

    /// <summary>Base seconds of the flyer's climb.</summary>
    public static float onReboundUpTime;

    /// <summary>Extra seconds of climb bought with the seesaw upgrade.</summary>
    public static float onSeesawAddTime;

    private static readonly float _onceUpgradeMultiAmount;

    // Scratch of the purchase in progress: its level and negated price.
    private static int _upgradeCount;
    private static int _upgradeNeedCoin;

    static VariableInfo()
    {
        _onceUpgradeMultiAmount = 0.1f;
        PreferenceKeys.EnsureDeclared();
    }

    public static int CurrReboundUpUpgradeCount => PreferenceStore.GetInt(ReboundUpUpgradeCountKey, 1);

    public static int CurrParachuteLifeTimeUpgradeCount => PreferenceStore.GetInt(ParachuteLifeUpgradeCountKey, 1);

    public static int CurrSeesawUpgradeCount => PreferenceStore.GetInt(SeesawUpgradeCountKey, 1);

    /// <summary>The next mass purchase as a coin change: −100 × level.</summary>
    public static int ReboundUpgradeNeedCoin => NegatedPrice(100, CurrReboundUpUpgradeCount);

    /// <summary>The next parachute purchase as a coin change: −200 × level.</summary>
    public static int ParachuteUpgradeNeedCoin => NegatedPrice(200, CurrParachuteLifeTimeUpgradeCount);

    /// <summary>The next seesaw purchase as a coin change: −300 × level.</summary>
    public static int SeesawUpgradeNeedCoin => NegatedPrice(300, CurrSeesawUpgradeCount);

    /// <summary>The whole climb in seconds: the base climb and the seesaw's extra.</summary>
    public static float OnSumReboundUpTime => onReboundUpTime + onSeesawAddTime;

    /// <summary>Set-up: loads the three times from the store.</summary>
    public static void InitVariableInfo()
    {
        var reboundCount = CurrReboundUpUpgradeCount;
        var parachuteCount = CurrParachuteLifeTimeUpgradeCount;
        var seesawCount = CurrSeesawUpgradeCount;
        CalculateLifeTime(reboundCount, parachuteCount, seesawCount);
    }

    /// <summary>Nothing to reset: the store holds the truth and set-up reloads from it.</summary>
    public static void ResetVariableInfo()
    {
    }

    // The times are stored as they are bought, so they are read back rather than derived from the levels.
    private static void CalculateLifeTime(int reboundCount, int parachuteCount, int seesawCount)
    {
        onParachuteLifeTime = PreferenceStore.GetFloat(OnParachuteLifeTimeSaveKey, DefaultOnParachuteLifeTime);
        onReboundUpTime = PreferenceStore.GetFloat(OnReboundUpTimeSaveKey, DefaultOnReboundUpTime);
        onSeesawAddTime = PreferenceStore.GetFloat(OnSeesawAddTimeSaveKey, 0f);
    }

    /// <summary>
    /// Buys one level of the upgrade of the panel type <paramref name="type"/>: the balance
    /// pays the price of the current level, then the new level and the raised time are stored,
    /// in that order. False at the maximum level (silently) or when the coins do not cover the
    /// price ("金币不足" in the log); nothing changes then.
    /// </summary>
    public static bool UpdateOnReboundUpTime(Type type)
    {
        // Another type would leave the scratch of the last purchase in place and pay its price
        // again for nothing.
        if (!IsUpgradeType(type))
        {
            EngineLog.Error($"Not an upgrade panel type: {type?.Name ?? "null"}; nothing is bought.");
            return false;
        }
        SelectUpgradeType(type);
        if (_upgradeCount == UpdateMaxCount) return false;
        if (!TradingManager.Instance.UpdateGlodCoin(_upgradeNeedCoin))
        {
            EngineLog.Info("金币不足");
            return false;
        }
        _upgradeCount += 1;
        SelectStoreKey(type);
        // A purchase is on disk before the game goes on: the coins are paid, the level must not be lost.
        PreferenceStore.SaveBeforeNextFrame();
        return true;
    }

    /// <summary>Takes the current level and negated price of the upgrade of <paramref name="type"/>; other types change nothing.</summary>
    public static void SelectUpgradeType(Type type)
    {
        if (type == typeof(UpMassUI))
        {
            _upgradeCount = CurrReboundUpUpgradeCount;
            _upgradeNeedCoin = ReboundUpgradeNeedCoin;
        }
        else if (type == typeof(UpParachuteUI))
        {
            _upgradeCount = CurrParachuteLifeTimeUpgradeCount;
            _upgradeNeedCoin = ParachuteUpgradeNeedCoin;
        }
        else if (type == typeof(UpSeesawUI))
        {
            _upgradeCount = CurrSeesawUpgradeCount;
            _upgradeNeedCoin = SeesawUpgradeNeedCoin;
        }
    }

    /// <summary>Stores the scratch level of <paramref name="type"/>, then raises its time by one step and stores it; other types do nothing.</summary>
    public static void SelectStoreKey(Type type)
    {
        if (type == typeof(UpMassUI))
        {
            PreferenceStore.SetInt(ReboundUpUpgradeCountKey, _upgradeCount);
            onReboundUpTime += _onceUpgradeMultiAmount;
            PreferenceStore.SetFloat(OnReboundUpTimeSaveKey, onReboundUpTime);
        }
        else if (type == typeof(UpParachuteUI))
        {
            PreferenceStore.SetInt(ParachuteLifeUpgradeCountKey, _upgradeCount);
            onParachuteLifeTime += _onceUpgradeMultiAmount;
            PreferenceStore.SetFloat(OnParachuteLifeTimeSaveKey, onParachuteLifeTime);
        }
        else if (type == typeof(UpSeesawUI))
        {
            PreferenceStore.SetInt(SeesawUpgradeCountKey, _upgradeCount);
            onSeesawAddTime += _onceUpgradeMultiAmount;
            PreferenceStore.SetFloat(OnSeesawAddTimeSaveKey, onSeesawAddTime);
        }
    }

    /// <summary>
    /// After a trophy win the next level starts with 30 % of the climb and parachute time and
    /// no seesaw extra; the levels, and so the prices, stay. Stored climb, parachute, seesaw.
    /// </summary>
    public static void AttributeHalve()
    {
        onReboundUpTime *= 0.3f;
        onParachuteLifeTime *= 0.3f;
        onSeesawAddTime = 0f;
        PreferenceStore.SetFloat(OnReboundUpTimeSaveKey, onReboundUpTime);
        PreferenceStore.SetFloat(OnParachuteLifeTimeSaveKey, onParachuteLifeTime);
        PreferenceStore.SetFloat(OnSeesawAddTimeSaveKey, onSeesawAddTime);
    }

    /// <summary>
    /// True when the upgrade of <paramref name="type"/> cannot be bought any more, whatever the
    /// balance: at <see cref="UpdateMaxCount"/>, or priced beyond 32 bits. Panels show MAX then.
    /// </summary>
    public static bool IsUpgradeAtMax(Type type)
    {
        if (type == typeof(UpMassUI)) return CurrReboundUpUpgradeCount == UpdateMaxCount || ReboundUpgradeNeedCoin == PriceBeyondRange;
        if (type == typeof(UpParachuteUI)) return CurrParachuteLifeTimeUpgradeCount == UpdateMaxCount || ParachuteUpgradeNeedCoin == PriceBeyondRange;
        if (type == typeof(UpSeesawUI)) return CurrSeesawUpgradeCount == UpdateMaxCount || SeesawUpgradeNeedCoin == PriceBeyondRange;
        return false;
    }

    private static bool IsUpgradeType(Type? type) => type == typeof(UpMassUI) || type == typeof(UpParachuteUI) || type == typeof(UpSeesawUI);

    // The product is taken in 64 bits: a price past the 32-bit range becomes PriceBeyondRange
    // (never covered by a balance) instead of wrapping to a small or positive number.
    private static int NegatedPrice(int unit, int level)
    {
        var negated = -(long)unit * level;
        return negated < int.MinValue ? PriceBeyondRange : negated > int.MaxValue ? int.MaxValue : (int)negated;
    }
}
