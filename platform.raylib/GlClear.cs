using System.Runtime.InteropServices;
using Boardburst.Platform.Logging;
using Raylib_cs;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Clears called straight into the system's OpenGL, which the drawing library's context uses:
/// the library's own clear always takes the colour (no depth-only clear for cameras that draw
/// over what earlier cameras drew), and it leaves the stencil alone. Nothing here draws with a
/// stencil, so every clear takes the stencil too: depth and stencil share one word per pixel,
/// and a clear of the depth alone must keep the stencil bits of each word, which a software
/// rasteriser does a word at a time (a third of all its time in a climb frame), where a clear
/// of both fills the buffer whole.
/// </summary>
internal static class GlClear
{
    private const uint ColorBufferBit = 0x00004000;
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private static bool _unavailable;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void ClearLinux(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void ClearWindows(uint mask);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static extern void ClearMac(uint mask);

    /// <summary>Colour (to <paramref name="color"/>), depth and stencil, inside the scissor rectangle when the test is on.</summary>
    public static void Color(Raylib_cs.Color color)
    {
        if (_unavailable)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        if (_unavailable) Raylib_cs.Raylib.ClearBackground(color);
    }

    /// <summary>
    /// Depth and stencil only, inside the scissor rectangle that is set (the camera's viewport);
    /// what was drawn before is first handed to the driver, so that it lands under what follows.
    /// </summary>
    public static void Depth()
    {
        Rlgl.DrawRenderBatchActive();
        Clear(DepthBufferBit | StencilBufferBit);
    }

    private static void Clear(uint mask)
    {
        if (_unavailable) return;
        try
        {
            if (OperatingSystem.IsWindows()) ClearWindows(mask);
            else if (OperatingSystem.IsMacOS()) ClearMac(mask);
            else ClearLinux(mask);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            EngineLog.Error($"The system's OpenGL clear is not available ({e.Message}); cameras that clear only depth draw behind what is in front.");
        }
    }
}
