namespace Boardburst.Platform.Raylib;

/// <summary>
/// There is no display the window could open on. Thrown by the window host before the window
/// library is started; the message is one sentence for the player.
/// </summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string message) : base(message)
    {
    }
}
