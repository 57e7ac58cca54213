using Boardburst.Platform.FrameLoop;
using Torvex;
using Torvex.UI;

/// <summary>
/// The player's pause: time stands still (time scale 0, so no fixed step, tween or timed wait
/// runs), no touch reaches the phases, and the pause panel covers the screen. Nothing is written
/// to the preference store by pausing or resuming.
/// </summary>
public static class GamePause
{
    private static float _scaleBefore = 1f;

    static GamePause() => Engine.Stopped += () =>
    {
        IsPaused = false;
        _scaleBefore = 1f;
    };

    public static bool IsPaused { get; private set; }

    public static void Pause()
    {
        if (IsPaused) return;
        // A screenshot may already have stopped time; resuming then lets it run at the normal pace.
        _scaleBefore = FrameTime.TimeScale > 0f ? FrameTime.TimeScale : 1f;
        FrameTime.TimeScale = 0f;
        IsPaused = true;
        var ui = FrameworkEntry.Instance.GetManager<UIManager>();
        ui.OpenResidentUI<PauseUILogic>();
        ui.PlaceTopUI<PauseUILogic>();
    }

    public static void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        FrameTime.TimeScale = _scaleBefore;
        FrameworkEntry.Instance.GetManager<UIManager>().CloseUI<PauseUILogic>();
    }

    public static void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }
}
