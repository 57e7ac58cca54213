namespace Boardburst.Platform.Hosting;

/// <summary>
/// Named moments of a program's start-up (the window open, its shaders ready, the first scene
/// built, each early frame done), handed to whoever listens; nothing is recorded and nothing
/// costs more than a null check while no one does. The app's start-up timeline listens.
/// </summary>
public static class StartupMarks
{
    /// <summary>Receives each mark as it happens, on the thread that reached it; null: marks are dropped.</summary>
    public static Action<string>? Listener { get; set; }

    /// <summary>Tells the listener that <paramref name="what"/> has just happened.</summary>
    public static void Mark(string what) => Listener?.Invoke(what);
}
