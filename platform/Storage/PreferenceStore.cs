namespace Boardburst.Platform.Storage;

/// <summary>Placeholder: replaced by the durable store.</summary>
public static class PreferenceStore
{
    public const string FileName = "preferences.json";
    public static int GetInt(string key, int defaultValue = 0) => throw new NotImplementedException();
    public static float GetFloat(string key, float defaultValue = 0f) => throw new NotImplementedException();
    public static void SetInt(string key, int value) => throw new NotImplementedException();
    public static void SetFloat(string key, float value) => throw new NotImplementedException();
    public static bool HasKey(string key) => throw new NotImplementedException();
    public static void DeleteKey(string key) => throw new NotImplementedException();
    public static void DeleteAll() => throw new NotImplementedException();
    public static void Save() { }
    public static string? FilePath => null;
    internal static void Open(string folder) { }
    internal static void EndFrame() { }
    internal static void Close() { }
}
