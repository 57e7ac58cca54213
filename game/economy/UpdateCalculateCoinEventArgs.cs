using Torvex;

/// <summary>The coins credited in the attempt that just ended, for the win screen.</summary>
public sealed class UpdateCalculateCoinEventArgs : GlobalEventArgs
{
    public const int EventId = 5;

    public int calculateCoinNum;

    public override int Id => EventId;

    public UpdateCalculateCoinEventArgs FillData(int calculateCoinNum)
    {
        this.calculateCoinNum = calculateCoinNum;
        return this;
    }

    public override void ClearRef()
    {
    }
}
