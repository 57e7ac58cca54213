namespace Boardburst.Platform.Rendering;

/// <summary>
/// Requests to save the screen as a PNG file. The window host writes each requested file after
/// the current frame has been drawn (the folder is created when missing); without a window
/// the requests are dropped when the engine stops.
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

    /// <summary>Saves the screen to <paramref name="path"/> (a .png file) once this frame is drawn.</summary>
    public static void CaptureToFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Pending.Enqueue(Path.GetFullPath(path));
    }

    /// <summary>For hosts: the next requested path, in request order.</summary>
    public static bool TryTakeRequest(out string path) => Pending.TryDequeue(out path!);
}
