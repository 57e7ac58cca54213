using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Devices;

/// <summary>
/// Haptic feedback. On the desktop a pattern shows as a short <see cref="ScreenShake"/>.
/// Its on/off switch is the preference <see cref="PreferenceKey"/> (1 on, anything else off;
/// on when absent), read from the preference store on first use and then cached for the rest of
/// the engine run; the game's flow never reads or writes the key, only a settings panel does,
/// through <see cref="SetEnabled"/>.
/// </summary>
public static class Haptics
{
    public const string PreferenceKey = "VibratorEnable";

    private static bool? _enabled;

    static Haptics() => Engine.Stopped += Reset;

    /// <summary>How the switch is read; tests replace it to watch the reads.</summary>
    internal static Func<string, int, int> ReadPreference = PreferenceStore.GetInt;

    /// <summary>Patterns played since the engine started (while switched on).</summary>
    public static int PlayedCount { get; private set; }

    /// <summary>The switch, read once and cached.</summary>
    public static bool IsEnabled => _enabled ??= ReadPreference(PreferenceKey, 1) == 1;

    /// <summary>
    /// Switches the patterns on or off from a settings panel: the facility's own key is written
    /// (so the choice outlives the run) and the cached switch follows at once.
    /// </summary>
    public static void SetEnabled(bool on)
    {
        PreferenceStore.SetInt(PreferenceKey, on ? 1 : 0);
        _enabled = on;
    }

    /// <summary>The success pattern: one short pulse.</summary>
    public static void Success()
    {
        if (!IsEnabled) return;
        PlayedCount++;
        ScreenShake.Kick();
    }

    private static void Reset()
    {
        _enabled = null;
        PlayedCount = 0;
    }
}
