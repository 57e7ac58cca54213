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
}
