using Torvex;

/// <summary>An attempt starts: the game screen shows its controls again.</summary>
public sealed class OpenGameMainEventArgs : GlobalEventArgs
{
    public const int EventId = 3;

    public override int Id => EventId;

    public override void ClearRef()
    {
    }
}
