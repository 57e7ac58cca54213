using Torvex;

/// <summary>
/// One flying coin's arrival on the game screen: it keeps the coin's price, because the strike
/// event that named it goes back to its pool before the coin lands. Taken from the reference
/// pool per coin and returned on arrival, so a burst of strikes allocates nothing once the pool
/// has grown to the coins in the air.
/// </summary>
public sealed class CoinArrival : IReference
{
    private GameUILogic? _screen;
    private int _price;
    private readonly TorvexAction _arrive;

    public CoinArrival() => _arrive = Arrive;

    /// <summary>The completion callback to hand to the coin fly for a coin of <paramref name="price"/> landing on <paramref name="screen"/>.</summary>
    public static TorvexAction For(GameUILogic screen, int price)
    {
        var arrival = ReferencePool.Acquire<CoinArrival>();
        arrival._screen = screen;
        arrival._price = price;
        return arrival._arrive;
    }

    /// <summary>
    /// Fills the pool with <paramref name="count"/> idle arrivals, so that as many coins can be
    /// in the air at once before the first of them takes a new one.
    /// </summary>
    public static void Prepare(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var taken = new CoinArrival[count];
        for (var i = 0; i < count; i++) taken[i] = ReferencePool.Acquire<CoinArrival>();
        foreach (var arrival in taken) ReferencePool.Release(arrival);
    }

    public void ClearRef()
    {
        _screen = null;
        _price = 0;
    }

    private void Arrive()
    {
        var screen = _screen;
        var price = _price;
        ReferencePool.Release(this);
        screen?.OnCoinArrived(price);
    }
}
