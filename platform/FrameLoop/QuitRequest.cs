using Boardburst.Platform.Logging;

namespace Boardburst.Platform.FrameLoop;

/// <summary>
/// The game's way to end the run (a quit button): the host stops after the frame in which it
/// was asked, as it does when the window's close button is pressed.
/// </summary>
public static class QuitRequest
{
    static QuitRequest() => Engine.Stopped += () => IsRequested = false;

    // Set from a signal handler's thread as well as from the game's.
    private static volatile bool _requested;

    /// <summary>True once the game asked to quit in this engine run.</summary>
    public static bool IsRequested
    {
        get => _requested;
        private set => _requested = value;
    }

    public static void Request()
    {
        if (IsRequested) return;
        IsRequested = true;
        EngineLog.Info("The game asked to quit; the run ends after this frame.");
    }

    /// <summary>Forgets a request (the engine's start does this).</summary>
    internal static void Clear() => IsRequested = false;
}
