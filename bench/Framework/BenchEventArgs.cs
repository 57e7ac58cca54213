using Torvex;

namespace Boardburst.Bench.Framework;

/// <summary>A pooled event argument with one field, like the game's board-struck event.</summary>
public sealed class BenchEventArgs : GlobalEventArgs
{
    public const int EventId = 1;

    public int Coins;

    public override int Id => EventId;

    public override void ClearRef() => Coins = 0;
}
