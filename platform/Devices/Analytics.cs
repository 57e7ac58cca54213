using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Devices;

/// <summary>
/// Analytics start-up. Nothing is collected or sent: starting writes one information line to
/// the engine log, once per engine run, so the start-up step is visible.
/// </summary>
public static class Analytics
{
    public const string StartedMessage = "Analytics started (local only: nothing is collected or sent).";

    static Analytics() => Engine.Stopped += Reset;

    public static bool IsStarted { get; private set; }

    public static void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        EngineLog.Info(StartedMessage);
    }

    private static void Reset() => IsStarted = false;
}
