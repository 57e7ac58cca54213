using System.Numerics;
using Torvex;

/// <summary>A board struck on the way up, or a loose coin touched on the way down: one coin to fly and credit.</summary>
public sealed class StrikeBoardEventArgs : GlobalEventArgs
{
    public const int EventId = 1;

    /// <summary>Where the coin starts, in screen pixels.</summary>
    public Vector2 screenStart;

    /// <summary>Coins won.</summary>
    public int coinPrice;

    /// <summary>True when the strike happened on the way up (it counts towards the ascent bar).</summary>
    public bool isUpTag;

    public override int Id => EventId;

    public StrikeBoardEventArgs Fill(Vector2 screenStart, int coinPrice, bool isUpTag = true)
    {
        this.screenStart = screenStart;
        this.coinPrice = coinPrice;
        this.isUpTag = isUpTag;
        return this;
    }

    // Every throw fills all fields first, so there is nothing to clear.
    public override void ClearRef()
    {
    }
}
