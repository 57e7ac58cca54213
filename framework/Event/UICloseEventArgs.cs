namespace Torvex;

/// <summary>Thrown whenever a screen closes, with the screen's logic object as the sender.</summary>
public sealed class UICloseEventArgs : GlobalEventArgs
{
    public const int EventId = 666;

    public override int Id => EventId;

    public override void ClearRef()
    {
    }
}
