using Torvex;

/// <summary>The player's tap during aiming was accepted: the game screen hides its controls.</summary>
public sealed class CloseGameMainEventArgs : GlobalEventArgs
{
    public const int EventId = 2;

    public override int Id => EventId;

    public override void ClearRef()
    {
    }
}
