using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.UI;

/// <summary>
/// A short line for the player ("Sound off"), asked for by whatever changed something the screen
/// does not show, and shown by the game in its own style. One at a time: a new notice replaces
/// the one on screen.
/// </summary>
/// <remarks>
/// A notice appears from the frame after the one that asked for it, so a screen capture of that
/// frame (the screenshot a notice says was saved) never shows it. It stays for the seconds of
/// real time asked for (the game may be paused), and beyond them for as long as its hold
/// condition is true, so that a notice about a state ("O to resume") lasts as long as the state.
/// </remarks>
public static class Notice
{
    /// <summary>How long a notice stays when no other time is asked for, in seconds of real time.</summary>
    public const float DefaultSeconds = 1.6f;

    private static int _askedInFrame;
    private static double _shownUntil;
    private static Func<bool>? _holdWhile;
    private static bool _over = true;

    static Notice() => Engine.Stopped += () =>
    {
        Clear();
        Text = "";
    };

    /// <summary>The line of the latest notice (kept after it is over, for a fade to show).</summary>
    public static string Text { get; private set; } = "";

    /// <summary>Changes with every notice asked for, so that a display can tell a new one from the last.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// True while the latest notice is on: from the frame after it was asked for until its time
    /// is up and its hold condition false. Once over it stays over.
    /// </summary>
    public static bool IsShowing
    {
        get
        {
            if (_over || FrameTime.FrameCount <= _askedInFrame) return false;
            if (Engine.RealTimeExact < _shownUntil || _holdWhile?.Invoke() == true) return true;
            _over = true;
            _holdWhile = null;
            return false;
        }
    }

    /// <summary>True in the frame a notice was asked for, before it appears.</summary>
    public static bool IsPending => !_over && FrameTime.FrameCount <= _askedInFrame;

    /// <summary>
    /// Asks for <paramref name="text"/> to be shown for <paramref name="seconds"/> of real time
    /// (counted from the frame it appears in), and on while <paramref name="holdWhile"/> is true.
    /// </summary>
    public static void Show(string text, float seconds = DefaultSeconds, Func<bool>? holdWhile = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A notice is shown for zero seconds or more.");
        Text = text;
        Version++;
        _askedInFrame = FrameTime.FrameCount;
        // The frame that asked is not shown: the time starts with the next one, about a frame later.
        _shownUntil = Engine.RealTimeExact + FrameTime.UnscaledDeltaTime + seconds;
        _holdWhile = holdWhile;
        _over = false;
    }

    /// <summary>Takes the notice off at once.</summary>
    public static void Clear()
    {
        _over = true;
        _holdWhile = null;
    }
}
