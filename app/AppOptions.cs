namespace Boardburst.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>Capture the last frame to this PNG file (window only).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Window size in pixels.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Where the templates come from: the address of the asset bundles (ending in "/"), or null for the built-in resource folder.</summary>
    public string? BundleRoot { get; init; }

    /// <summary>Show the demo scene instead of the game's level.</summary>
    public bool Demo { get; init; }

    /// <summary>Open the level on its start screen, which the game's own flow never shows.</summary>
    public bool StartScreen { get; init; }

    /// <summary>True when --size was given (a replay otherwise takes the recorded size).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>The bot plays (see <see cref="AutoplayAttempts"/>).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Attempts the bot plays before the run ends; null: all (until the window closes or the frames run out).</summary>
    public int? AutoplayAttempts { get; init; }

    /// <summary>Write the session's input and frame deltas to this file.</summary>
    public string? Record { get; init; }

    /// <summary>Play the session in this file back.</summary>
    public string? Replay { get; init; }

    /// <summary>Write the events log (JSON lines) to this file.</summary>
    public string? Events { get; init; }

    /// <summary>Print the start-up timeline (see <see cref="StartupTimeline"/>).</summary>
    public bool Timeline { get; init; }

    /// <summary>
    /// Null when nothing in the path itself stands against writing a file at
    /// <paramref name="path"/> (its folder is created when missing); otherwise one sentence,
    /// naming <paramref name="option"/>, saying why not.
    /// </summary>
    public static string? OutputFileProblem(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{option} is empty; give the path of a file.";
        if (FullPathProblem(option, path, out var full) is { } unusable) return unusable;
        if (Directory.Exists(full)) return $"{option} '{path}' is a folder; give the path of a file in it.";
        if (FileAncestor(full) is { } fileOnTheWay) return $"{option} '{path}' cannot be written: '{fileOnTheWay}' is a file, not a folder.";
        try
        {
            // Opening the file itself tells whether it can be written (SessionOutput).
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} '{path}' cannot be written: {e.Message.TrimEnd('.')}.";
        }
        return null;
    }

    /// <summary>
    /// Checks a bundle root: an http://, https:// or file:// URL whose last part names the
    /// manifest bundle (the bundle builder names it after its output folder), as in
    /// http://127.0.0.1:8000/bundles/. A missing final "/" is added, since bundle names are
    /// placed right after the root.
    /// </summary>
    public static bool TryParseBundleRoot(string? text, out string root, out string problem)
    {
        root = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile))
        {
            problem = "is not an http://, https:// or file:// URL";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "has a query or fragment; bundle names are placed right after the root";
            return false;
        }
        var withSlash = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        var name = ManifestNameOf(withSlash);
        if (name.Length == 0 || Boardburst.Platform.Resources.ResourcePaths.Problem(name) is not null)
        {
            problem = "does not end in the folder of the bundles, whose name is the manifest bundle's (for example http://127.0.0.1:8000/bundles/)";
            return false;
        }
        root = withSlash;
        return true;
    }

    /// <summary>The manifest bundle's name: the last part of the bundle root.</summary>
    public static string ManifestNameOf(string bundleRoot)
    {
        var trimmed = bundleRoot.TrimEnd('/');
        return Uri.UnescapeDataString(trimmed[(trimmed.LastIndexOf('/') + 1)..]);
    }

    /// <summary>Parses "WxH" (for example 540x960) into a positive width and height.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }

    /// <summary>Parses a whole number written the plain way: an optional sign and digits.</summary>
    public static bool TryParseWhole(string? text, out int value) =>
        int.TryParse(text?.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Null when <paramref name="dir"/> can hold the preference store and the log (it is created
    /// when missing); otherwise one sentence saying why not.
    /// </summary>
    public static string? DataDirProblem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "--data-dir is empty; give the folder for the preference store and the log.";
        if (FullPathProblem("--data-dir", dir, out var full) is { } unusable) return unusable;
        if (File.Exists(full)) return $"--data-dir '{dir}' is a file, not a folder.";
        if (FileAncestor(full) is { } fileOnTheWay) return $"--data-dir '{dir}' cannot be created: '{fileOnTheWay}' is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(full);
            ProbeWrite(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--data-dir '{dir}' cannot be created or written: {e.Message.TrimEnd('.')}.";
        }
        return null;
    }

    /// <summary>
    /// Null when a PNG file can be written at <paramref name="path"/> (its folder is created
    /// when missing); otherwise one sentence saying why not. Checked before the first frame so
    /// that a long run does not end without its picture.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot is empty; give the path of a .png file.";
        if (FullPathProblem("--screenshot", path, out var full) is { } unusable) return unusable;
        if (Directory.Exists(full)) return $"--screenshot '{path}' is a folder; give the path of a .png file in it.";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot '{path}' does not end in .png; the screenshot is saved as a PNG file.";
        if (FileAncestor(full) is { } fileOnTheWay) return $"--screenshot '{path}' cannot be written: '{fileOnTheWay}' is a file, not a folder.";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var kind = Boardburst.Platform.Storage.PathKinds.Of(full);
            if (kind is not (Boardburst.Platform.Storage.PathKind.Missing or Boardburst.Platform.Storage.PathKind.RegularFile))
                return $"--screenshot '{path}' is {Boardburst.Platform.Storage.PathKinds.Describe(kind)}, not a file it could replace.";
            if (kind == Boardburst.Platform.Storage.PathKind.RegularFile)
            {
                // Open it for writing without changing it: the old picture stays until the new one replaces it.
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            else
            {
                ProbeWrite(Path.GetDirectoryName(full)!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot '{path}' cannot be written: {e.Message.TrimEnd('.')}.";
        }
        return null;
    }

    private static string? FullPathProblem(string option, string path, out string full)
    {
        full = "";
        try
        {
            full = Path.GetFullPath(path);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} '{path}' is not a usable path: {e.Message.TrimEnd('.')}.";
        }
    }

    /// <summary>The nearest existing folder above <paramref name="full"/> that is really a file, if any.</summary>
    private static string? FileAncestor(string full)
    {
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) return null;
            if (File.Exists(parent)) return parent;
        }
        return null;
    }

    /// <summary>Creates and removes a file in <paramref name="folder"/>: the one sure way to learn that it can be written.</summary>
    private static void ProbeWrite(string folder)
    {
        var probe = Path.Combine(folder, $".boardburst-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"no file can be made in '{folder}'", e);
        }
    }
}
