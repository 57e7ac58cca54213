namespace Boardburst.Window.Tests;

/// <summary>
/// Keeps copies of captures for a person to look at: with BOARDBURST_KEEP_CAPTURES set to a
/// folder, every kept capture is copied there (the test folders themselves are removed).
/// </summary>
internal static class CaptureKeeper
{
    public static void Keep(string path)
    {
        var dir = Environment.GetEnvironmentVariable("BOARDBURST_KEEP_CAPTURES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.Copy(path, Path.Combine(dir, Path.GetFileName(path)), overwrite: true);
    }
}
