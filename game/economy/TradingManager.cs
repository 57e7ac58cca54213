using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;
using Torvex;

/// <summary>
/// The coin balance. It lives only in the preference store: every read goes to the store and
/// every change is written there at once, so nothing cached here can disagree with the file.
/// </summary>
public sealed class TradingManager : Singleton<TradingManager>
{
    /// <summary>The store key of the balance.</summary>
    public const string GOLDCOINNUM = "GOLDCOINNUM";

    static TradingManager() => PreferenceKeys.EnsureDeclared();

    private TradingManager()
    {
    }

    /// <summary>The stored balance, 0 when nothing is stored yet.</summary>
    public int CoinNum
    {
        get => PreferenceStore.GetInt(GOLDCOINNUM, 0);
        set => PreferenceStore.SetInt(GOLDCOINNUM, value);
    }

    /// <summary>
    /// Adds <paramref name="coinAmount"/> to the balance: a positive amount credits and always
    /// succeeds; zero or a negative amount spends and succeeds only when the balance covers it.
    /// </summary>
    /// <remarks>
    /// A credit that would carry the balance past <see cref="int.MaxValue"/> stops there instead
    /// of wrapping into a negative balance; what did not fit is logged as a warning. The
    /// comparison of a spend is made in 64 bits, so even <see cref="int.MinValue"/> (a price
    /// too large to name in 32 bits) is simply refused.
    /// </remarks>
    public bool UpdateGlodCoin(int coinAmount)
    {
        if (coinAmount >= 1)
        {
            var balance = CoinNum;
            var sum = (long)balance + coinAmount;
            if (sum > int.MaxValue)
            {
                EngineLog.Warning($"金币已达上限 {int.MaxValue}：{sum - int.MaxValue} 枚金币未能入账");
                sum = int.MaxValue;
            }
            CoinNum = (int)sum;
            return true;
        }
        var b = CoinNum;
        if (b < -(long)coinAmount) return false;
        CoinNum = (int)(b + (long)coinAmount);
        return true;
    }

    /// <summary>True when the balance covers a spend of <paramref name="coinAmount"/> (a negated price).</summary>
    public bool IsCoinEnough(int coinAmount) => CoinNum >= -(long)coinAmount;

    /// <summary>Stores <paramref name="num"/> as the balance.</summary>
    public void SetCoinNum(int num) => CoinNum = num;
}
