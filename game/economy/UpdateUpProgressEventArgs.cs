using Torvex;

/// <summary>The ascent progress as a share; defined for completeness, the game sets the bar directly.</summary>
public sealed class UpdateUpProgressEventArgs : GlobalEventArgs
{
    public const int EventId = 4;

    public float updateProgress;

    public override int Id => EventId;

    public UpdateUpProgressEventArgs FillData(float updateProgress)
    {
        this.updateProgress = updateProgress;
        return this;
    }

    public override void ClearRef()
    {
    }
}
