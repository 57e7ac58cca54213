namespace Torvex.UI;

/// <summary>The kind of UI root a screen lives on.</summary>
public enum UIType
{
    /// <summary>The overlay root of the UI root template.</summary>
    Overlay = 0,

    /// <summary>The camera root of the UI root template, drawn by the UI camera.</summary>
    Camera = 1,

    /// <summary>A world-space canvas of a named world domain.</summary>
    World = 2,
}
