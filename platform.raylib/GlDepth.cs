using System.Runtime.InteropServices;
using Boardburst.Platform.Logging;
using Raylib_cs;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Clears only the depth buffer, for cameras that draw over what earlier cameras drew (the
/// drawing library's own clear always takes the colour too). Called straight into the system's
/// OpenGL, which the library's context uses.
/// </summary>
internal static class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _unavailable;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void ClearLinux(uint mask);

    [DllImport("opengl32.dll", EntryPoint = "glClear")]
    private static extern void ClearWindows(uint mask);

    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static extern void ClearMac(uint mask);

    /// <summary>Clears the depth inside the scissor rectangle that is set (the camera's viewport).</summary>
    public static void Clear()
    {
        if (_unavailable) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            if (OperatingSystem.IsWindows()) ClearWindows(DepthBufferBit);
            else if (OperatingSystem.IsMacOS()) ClearMac(DepthBufferBit);
            else ClearLinux(DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            EngineLog.Error($"Depth-only clears are not available ({e.Message}); cameras that clear only depth draw behind what is in front.");
        }
    }
}
