using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Raylib;

/// <summary>How the window host opens its window and runs the engine.</summary>
public sealed class WindowHostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; set; } = AppInfo.ProductName;

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>Frames per second the host keeps to; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Waits for the display's refresh; off for benchmarks.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Where input comes from instead of the mouse and keyboard, for example a script that
    /// clicks a button in a test; null reads the window.
    /// </summary>
    public Input.IInputSource? Input { get; set; }

    /// <summary>The engine's options; the screen size is taken from the window.</summary>
    public EngineOptions Engine { get; set; } = new();
}
