using Torvex;

namespace Boardburst.Bench.Framework;

/// <summary>A small pooled object with a little state to reset.</summary>
public sealed class PooledItem : IReference
{
    public int Value;
    public string? Label;

    public void ClearRef()
    {
        Value = 0;
        Label = null;
    }
}
