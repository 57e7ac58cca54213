using System.Globalization;
using System.Text.Json;
using Boardburst.Platform.Storage;

namespace Boardburst.App.Session;

/// <summary>The preference-store keys that hold the game's progress: what a session starts from and what it leaves.</summary>
public static class GameKeys
{
    public static readonly string[] Ints =
    [
        TradingManager.GOLDCOINNUM,
        LvManager.LvNumKey,
        VariableInfo.ReboundUpUpgradeCountKey,
        VariableInfo.ParachuteLifeUpgradeCountKey,
        VariableInfo.SeesawUpgradeCountKey,
        CreateExploBoard.ColorIndexKey,
    ];

    public static readonly string[] Floats =
    [
        VariableInfo.OnReboundUpTimeSaveKey,
        VariableInfo.OnParachuteLifeTimeSaveKey,
        VariableInfo.OnSeesawAddTimeSaveKey,
        GameManager.JUMPMANSIZE,
    ];

    /// <summary>The game's keys that the store holds now.</summary>
    public static List<StoredValue> Snapshot()
    {
        var list = new List<StoredValue>();
        foreach (var key in Ints)
            if (PreferenceStore.HasKey(key)) list.Add(new StoredValue(key, false, PreferenceStore.GetInt(key), 0f));
        foreach (var key in Floats)
            if (PreferenceStore.HasKey(key)) list.Add(new StoredValue(key, true, 0, PreferenceStore.GetFloat(key)));
        return list;
    }

    /// <summary>Writes the game's keys the store holds as one JSON object (floats in their round-trip digits).</summary>
    public static void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var key in Ints)
            if (PreferenceStore.HasKey(key)) writer.WriteNumber(key, PreferenceStore.GetInt(key));
        // Formatted into the stack, not a string: the log is written at the end of every attempt,
        // and play after the first attempt allocates nothing, with the log on or off.
        Span<char> digits = stackalloc char[32];
        foreach (var key in Floats)
        {
            if (!PreferenceStore.HasKey(key)) continue;
            PreferenceStore.GetFloat(key).TryFormat(digits, out var length, "R", CultureInfo.InvariantCulture);
            writer.WriteString(key, digits[..length]);
        }
        writer.WriteEndObject();
    }
}
