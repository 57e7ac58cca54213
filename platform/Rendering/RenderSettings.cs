namespace Boardburst.Platform.Rendering;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.35f, 0.37f, 0.42f);

    /// <summary>Light that reaches every surface whatever its facing.</summary>
    public static Color Ambient { get; set; } = DefaultAmbient;

    internal static void Reset() => Ambient = DefaultAmbient;
}
