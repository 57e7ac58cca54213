using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;

/// <summary>Starting values the game changes during play, by key, one table per value type.</summary>
public static class RecoverOtherInfo<T>
{
    public static readonly Dictionary<string, T> otherInfoes = new();

    static RecoverOtherInfo() => Engine.Stopped += otherInfoes.Clear;

    public static void Add(string key, T obj) => otherInfoes[key] = obj;

    /// <summary>The value under <paramref name="key"/>; logs an error and returns the default when there is none.</summary>
    public static T? Get(string key)
    {
        if (otherInfoes.TryGetValue(key, out var value)) return value;
        EngineLog.Error("没有键" + key);
        return default;
    }
}
