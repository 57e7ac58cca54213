using System.Diagnostics;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Runs the engine in a native window: the real clock (capped by the engine), the mouse and
/// keyboard as input, the scene drawn from the main camera in the render step of every frame,
/// and screen captures written after the frame is drawn. One window per process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static bool _open;
    private readonly RaylibInput _input = new();
    private readonly SceneRenderer _renderer;
    private readonly UIRenderer _ui;
    private readonly Stopwatch _clock = new();
    private readonly Action<float> _render;
    private bool _disposed;

    /// <summary>Opens the window and starts the engine afresh.</summary>
    /// <exception cref="NoDisplayException">There is no display that answers (checked before the window library starts).</exception>
    /// <exception cref="InvalidOperationException">A window is already open, or none could be opened.</exception>
    public WindowHost(WindowHostOptions? options = null)
    {
        options ??= new WindowHostOptions();
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"A window of {options.Width}×{options.Height} pixels is not possible.");
        if (_open) throw new InvalidOperationException("A window is already open in this process.");
        Options = options;
        // Started without a display, the window library takes the whole process down.
        if (DisplayProbe.Problem() is { } noDisplay) throw new NoDisplayException(noDisplay);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(options.VSync && options.TargetFps > 0 ? ConfigFlags.VSyncHint : 0);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display? under CI run inside xvfb-run).");
        _open = true;
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        // Escape belongs to the game; the window's close button still ends the run.
        RL.SetExitKey(KeyboardKey.Null);
        try
        {
            _renderer = new SceneRenderer();
            _ui = new UIRenderer();
        }
        catch
        {
            RL.CloseWindow();
            _open = false;
            throw;
        }
        _render = _ => Draw();
        Restart(options.Engine, options.Input);
    }

    /// <summary>
    /// Starts the engine afresh in the open window (as <see cref="Engine.Start"/> does), with the
    /// window's input and drawing hooked up again. Reopening windows in one process is fragile
    /// in some GL drivers; tests keep one window and restart the engine in it instead.
    /// <paramref name="input"/> replaces the mouse and keyboard (a script); null reads the window.
    /// </summary>
    public void Restart(EngineOptions? engine = null, Input.IInputSource? input = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        engine ??= new EngineOptions();
        engine.ScreenWidth = RL.GetScreenWidth();
        engine.ScreenHeight = RL.GetScreenHeight();
        Engine.Start(engine);
        Engine.InputSource = input ?? _input;
        Engine.Rendering += _render;
        _clock.Reset();
    }

    public WindowHostOptions Options { get; }

    /// <summary>The number of the last frame run (0 before the first).</summary>
    public int Frame => FrameTime.FrameCount;

    /// <summary>True once the window was asked to close.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Meshes drawn in the last frame.</summary>
    public int MeshesDrawn => _renderer.MeshesDrawn;

    /// <summary>UI graphics drawn in the last frame.</summary>
    public int GraphicsDrawn => _ui.GraphicsDrawn;

    /// <summary>
    /// Moves the system pointer to <paramref name="position"/> (pixels, origin at the bottom left,
    /// as the platform counts); the next frame's input sees it there.
    /// </summary>
    public void MovePointer(System.Numerics.Vector2 position) =>
        RL.SetMousePosition((int)MathF.Round(position.X), (int)MathF.Round(Screen.Height - position.Y));

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the window closes).</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !CloseRequested; i++) RunOneFrame();
    }

    /// <summary>
    /// Runs until the window closes, or for <paramref name="maxFrames"/> frames. A
    /// <paramref name="screenshotPath"/> captures the last frame: the one where the run stops,
    /// or, when the window is closed first, one more frame drawn as it closes. Returns false
    /// when a screenshot was asked for and could not be written (the reason is logged).
    /// </summary>
    public bool Run(int? maxFrames = null, string? screenshotPath = null)
    {
        var target = screenshotPath is null ? null : Path.GetFullPath(screenshotPath);
        _written.Clear();
        var requested = false;
        var ran = 0;
        for (var i = 0; maxFrames is null || i < maxFrames; i++)
        {
            if (CloseRequested) break;
            var last = maxFrames is not null && i == maxFrames - 1;
            if (last && target is not null) requested = ScreenCapture.CaptureToFile(target);
            RunOneFrame();
            ran++;
        }
        if (target is null) return true;
        if (!requested && ran > 0)
        {
            // The window closed before the last frame: the frame it closes on is the last one.
            requested = ScreenCapture.CaptureToFile(target);
            RunOneFrame();
        }
        if (!requested) EngineLog.Error($"No screenshot was taken: no frame was drawn, so nothing was saved to {target}");
        return _written.Contains(target);
    }

    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    private void RunOneFrame()
    {
        // The first frame has no previous one to measure; call it one frame at the target rate.
        var dt = _clock.IsRunning ? (float)_clock.Elapsed.TotalSeconds : 1f / 60f;
        _clock.Restart();
        RL.BeginDrawing();
        var drawn = false;
        _drawnThisFrame = false;
        try
        {
            Engine.RunFrame(dt);
            drawn = _drawnThisFrame;
            if (!drawn) Draw();
            WriteCaptures();
        }
        finally
        {
            var t = Stopwatch.GetTimestamp();
            RL.EndDrawing();
            LastPresentMilliseconds = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        if (RL.GetScreenWidth() != Screen.Width || RL.GetScreenHeight() != Screen.Height)
            Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private bool _drawnThisFrame;

    private void Draw()
    {
        var t = Stopwatch.GetTimestamp();
        _renderer.Draw();
        _ui.Draw();
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        _drawnThisFrame = true;
    }

    /// <summary>How long the last frame's draw step took on the CPU (handing the work to the GPU driver).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>How long the last frame's presentation (buffer swap and event poll) took.</summary>
    public double LastPresentMilliseconds { get; private set; }

    private void WriteCaptures()
    {
        if (ScreenCapture.PendingCount == 0) return;
        // Everything queued must be on the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            while (ScreenCapture.TryTakeRequest(out var path))
            {
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Directory.Exists(path))
                    {
                        EngineLog.Error($"The screen could not be written to {path}: that is a folder");
                        continue;
                    }
                    if (RL.ExportImage(image, path))
                    {
                        _written.Add(path);
                        EngineLog.Info($"Screen captured to {path}");
                    }
                    else
                    {
                        EngineLog.Error($"The screen could not be written to {path}");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One failed capture must not end the run; the caller learns of it from Run's result.
                    EngineLog.Error($"The screen could not be written to {path}: {e.Message}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.Rendering -= _render;
            Engine.Shutdown();
        }
        finally
        {
            _ui.Dispose();
            _renderer.Dispose();
            RL.CloseWindow();
            _open = false;
        }
    }
}
