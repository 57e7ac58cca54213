using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Devices;

/// <summary>
/// Haptic feedback. On the desktop a pattern shows as a short <see cref="ScreenShake"/>.
/// Its on/off switch is the preference <see cref="PreferenceKey"/> (1 on, anything else off;
/// on when absent), read from the preference store on first use and then cached for the rest of
/// the engine run; the game itself never reads or writes the key.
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
