/// <summary>A board's burst: its fragments fly apart, its price label hides, and a second later it is reset, hidden.</summary>
using Boardburst.Platform.SceneGraph;

public sealed class ExplosionBan : BurstingPiece
{
    [NotCopied] public CoinTxt? belongCoinTxt;

    // The tower readies its boards' fragments itself, all at once (PrepareBurst).
    protected override void Prepared()
    {
    }

    /// <summary>Makes ready what the burst needs, so that the board's first burst allocates nothing.</summary>
    public void PrepareBurst()
    {
        Prepare();
        Fragments.Prepare(childTrans);
    }

    protected override void Bursting() => belongCoinTxt?.ShowOrHide(false);

    protected override void Burst() => CreateExploBoard.Instance.NoteBurst(this);

    public override void Reclaim() => CreateExploBoard.Instance.FromReclaimHide(this);
}
