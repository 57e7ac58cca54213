using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// Requests to save the screen as a PNG file. The window host writes each requested file after
/// the current frame has been drawn (the folder is created when missing). Without a window
/// nothing is drawn, so a request is refused with one log line.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> Pending = new();

    static ScreenCapture()
    {
        Engine.Stopped += Pending.Clear;
    }

    /// <summary>Requests requested and not yet written.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>True while a host draws the frames, so that a capture has something to save.</summary>
    public static bool IsAvailable => Engine.IsDrawing;

    /// <summary>
    /// Saves the screen to <paramref name="path"/> (a .png file) once this frame is drawn.
    /// Returns false, and logs why, when nothing is drawn (the headless host).
    /// </summary>
    public static bool CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        if (!IsAvailable)
        {
            Logging.EngineLog.Warning($"Screen capture to {full} refused: no window draws the frames, so there is nothing to capture.");
            return false;
        }
        Pending.Enqueue(full);
        return true;
    }

    /// <summary>For hosts: the next requested path, in request order.</summary>
    internal static bool TryTakeRequest(out string path) => Pending.TryDequeue(out path!);
}
