using System.Diagnostics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Runs the engine in a native window: the real clock (capped by the engine), the mouse and
/// keyboard as input, the scene drawn through every camera in the render step of every frame
/// followed by the immediate-mode GUI pass, and screen captures written after the frame is drawn. One window per process.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private static bool _open;
    private readonly RaylibInput _input = new();
    private readonly SceneRenderer _renderer;
    private readonly UIRenderer _ui;
    private readonly GuiPainter _gui = new();
    private readonly FontCache _fonts = new();
    private readonly List<Camera> _cameras = new();
    private readonly Stopwatch _clock = new();
    private readonly RaylibAudio? _audio;
    private readonly string _silentReason = "";
    private readonly Action<float> _render;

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
        // The window can be resized and put on the full screen; the picture keeps its portrait
        // framing inside it (see Letterbox).
        RL.SetConfigFlags((options.VSync && options.TargetFps > 0 ? ConfigFlags.VSyncHint : 0) | ConfigFlags.ResizableWindow);
        StartupMarks.Mark("display answered");
        RL.InitWindow(options.Width, options.Height, options.Title);
        StartupMarks.Mark("window and GL context open");
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display? under CI run inside xvfb-run).");
        _open = true;
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        // Escape belongs to the game; the window's close button still ends the run.
        RL.SetExitKey(KeyboardKey.Null);
        InputLatch.Attach(options.Title);
        try
        {
            _renderer = new SceneRenderer();
            _ui = new UIRenderer();
        }
        catch
        {
            InputLatch.Detach();
            RL.CloseWindow();
            _open = false;
            throw;
        }
        StartupMarks.Mark("scene and UI renderers ready");
        _render = _ => Draw();
        _audio = RaylibAudio.Open();
        StartupMarks.Mark("sound device opened or found missing");
        _silentReason = Audio.Sound.SilentReason;
        try
        {
            Restart(options.Engine, options.Input);
        }
        catch
        {
            // The engine did not start (a broken settings file): the window goes with it.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Shows <paramref name="notice"/> in place of the game until the player closes it (its
    /// button, Escape, Enter or the window's close button), or <paramref name="maxFrames"/> have
    /// been drawn; the engine is not stepped meanwhile, and the sound stops. The last frame goes
    /// to <paramref name="screenshotPath"/> when one is given; returns whether it was saved.
    /// </summary>
    public bool ShowError(ErrorNotice notice, int? maxFrames = null, string? screenshotPath = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(notice);
        _audio?.StopMusic();
        RL.SetWindowTitle(Options.Title + ": " + notice.Title.ToLowerInvariant());
        _titleVersion = -1;
        return new ErrorScreen(_fonts, notice).Run(maxFrames, screenshotPath);
    }

    /// <summary>
    /// Opens a window only to show <paramref name="notice"/> (the engine could not start), as
    /// <see cref="ShowError"/> does, and closes it again.
    /// </summary>
    /// <exception cref="NoDisplayException">There is no display that answers.</exception>
    /// <exception cref="InvalidOperationException">A window is already open, or none could be opened.</exception>
    public static bool ShowErrorWindow(WindowHostOptions options, ErrorNotice notice, int? maxFrames = null, string? screenshotPath = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(notice);
        if (_open) throw new InvalidOperationException("A window is already open in this process.");
        if (DisplayProbe.Problem() is { } noDisplay) throw new NoDisplayException(noDisplay);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags((options.VSync && options.TargetFps > 0 ? ConfigFlags.VSyncHint : 0) | ConfigFlags.ResizableWindow);
        var title = options.Title + ": " + notice.Title.ToLowerInvariant();
        RL.InitWindow(options.Width, options.Height, title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no display? under CI run inside xvfb-run).");
        _open = true;
        try
        {
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            RL.SetExitKey(KeyboardKey.Null);
            InputLatch.Attach(title);
            using var fonts = new FontCache();
            return new ErrorScreen(fonts, notice).Run(maxFrames, screenshotPath);
        }
        finally
        {
            InputLatch.Detach();
            RL.CloseWindow();
            _open = false;
        }
    }

    /// <summary>
    /// Starts the engine afresh in the open window (as <see cref="Engine.Start"/> does), with the
    /// window's input and drawing hooked up again. Reopening windows in one process is fragile
    /// in some GL drivers; tests keep one window and restart the engine in it instead.
    /// <paramref name="input"/> replaces the mouse and keyboard (a script); null reads the window.
    /// </summary>
    public void Restart(EngineOptions? engine = null, Input.IInputSource? input = null)
    {
        ThrowIfDisposed();
        engine ??= new EngineOptions();
        FitPicture();
        engine.ScreenWidth = _box.Width;
        engine.ScreenHeight = _box.Height;
        StartEngine(engine, input ?? _input);
        Screen.Title = Options.Title;
        ApplyTitle();
        Engine.Rendering += _render;
        // The engine's start forgot the last run's sound output: hand the device in again.
        if (_audio is not null) Audio.Sound.Backend = _audio;
        else Audio.Sound.SilentReason = _silentReason;
        _clock.Reset();
    }

    public WindowHostOptions Options { get; }

    /// <summary>The window's mouse and keyboard as an input source, for a wrapper (a recorder) to read from.</summary>
    public static Input.IInputSource SystemInput() => new RaylibInput();

    /// <summary>True once the window was asked to close.</summary>
    public override bool CloseRequested => base.CloseRequested || RL.WindowShouldClose();

    /// <summary>The window's close button ends a run.</summary>
    protected override bool CanClose => true;

    /// <summary>Meshes drawn in the last frame.</summary>
    public int MeshesDrawn => _renderer.MeshesDrawn;

    /// <summary>
    /// True (the default) draws renderers that keep still merged into a few shared buffers per
    /// material; false draws each on its own, to compare the two.
    /// </summary>
    public bool MergeStillMeshes
    {
        get => _renderer.MergeStillMeshes;
        set => _renderer.MergeStillMeshes = value;
    }

    /// <summary>Of the meshes drawn or culled in the last frame, those that came from merged buffers.</summary>
    public int MeshesMerged => _renderer.MeshesMerged;

    /// <summary>Merged buffers built since the window opened: stays put while nothing changes.</summary>
    public long BatchRebuilds => _renderer.BatchRebuilds;

    /// <summary>Meshes the last frame left out because no camera could see them.</summary>
    public int MeshesCulled => _renderer.MeshesCulled;

    /// <summary>UI graphics drawn in the last frame.</summary>
    public int GraphicsDrawn => _ui.GraphicsDrawn;

    /// <summary>
    /// Moves the system pointer to <paramref name="position"/> (pixels, origin at the bottom left,
    /// as the platform counts); the next frame's input sees it there.
    /// </summary>
    public void MovePointer(System.Numerics.Vector2 position) =>
        RL.SetMousePosition((int)MathF.Round(position.X) + _box.X, (int)MathF.Round(Screen.Height - position.Y) + _box.Y);

    /// <summary>Where the game's picture sits in the window (the whole window when it has the portrait shape).</summary>
    public Letterbox Picture => _box;

    /// <summary>True while the window covers the whole screen.</summary>
    public bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Asks for a window of <paramref name="width"/>×<paramref name="height"/> pixels, as a player
    /// dragging its border does; the frames that follow draw at the new size.
    /// </summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A window of {width}×{height} pixels is not possible.");
        ThrowIfDisposed();
        if (IsFullScreen) RL.ToggleBorderlessWindowed();
        RL.SetWindowSize(width, height);
        FitPicture();
    }

    /// <summary>Between the window and the full screen (F11 or Alt+Enter do the same).</summary>
    public void ToggleFullScreen()
    {
        ThrowIfDisposed();
        // Borderless over the whole screen rather than a video mode change: the desktop stays as it is.
        RL.ToggleBorderlessWindowed();
        EngineLog.Info(IsFullScreen ? "The window covers the screen." : "The window is a window again.");
        FitPicture();
    }

    /// <summary>Clears, runs the engine's frame (which draws in its render step), writes the captures and presents.</summary>
    protected override void RunOneFrame()
    {
        // The first frame has no previous one to measure; call it one frame at the target rate.
        var dt = _clock.IsRunning ? (float)_clock.Elapsed.TotalSeconds : 1f / 60f;
        _clock.Restart();
        InputLatch.Collect();
        if (InputLatch.KeyWentDown(KeyboardKey.F11)
            || ((RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt)) && InputLatch.KeyWentDown(KeyboardKey.Enter)))
            ToggleFullScreen();
        FitPicture();
        ApplyTitle();
        RL.BeginDrawing();
        var drawn = false;
        _drawnThisFrame = false;
        try
        {
            RunEngineFrame(NextDelta(dt));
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
    }

    private Letterbox _box;
    private int _boxOfWidth, _boxOfHeight;
    private int _titleVersion = -1;

    // The caption as the window takes it, UTF-8 closed by a zero byte: a new level's caption
    // makes no string.
    private readonly byte[] _titleBytes = new byte[512];

    /// <summary>
    /// Follows the window's size: the engine's screen is the portrait picture inside it, the
    /// mouse is counted from the picture's corner, and a window of another shape draws the
    /// picture straight into its rectangle between the bars.
    /// </summary>
    private void FitPicture()
    {
        var w = Math.Max(1, RL.GetScreenWidth());
        var h = Math.Max(1, RL.GetScreenHeight());
        if (w == _boxOfWidth && h == _boxOfHeight) return;
        _boxOfWidth = w;
        _boxOfHeight = h;
        _box = Letterbox.Fit(w, h);
        RL.SetMouseOffset(-_box.X, -_box.Y);
        if (Engine.IsRunning && (Screen.Width != _box.Width || Screen.Height != _box.Height))
            SetScreenSize(_box.Width, _box.Height);
    }

    private unsafe void ApplyTitle()
    {
        if (_titleVersion == Screen.TitleVersion) return;
        _titleVersion = Screen.TitleVersion;
        if (Screen.WriteTitleUtf8(_titleBytes) == 0)
        {
            // Longer than the buffer: such a caption is set from its text.
            RL.SetWindowTitle(Screen.Title);
            return;
        }
        fixed (byte* title = _titleBytes) RL.SetWindowTitle((sbyte*)title);
    }

    private bool _drawnThisFrame;

    // The bars beside the picture: the night blue of the level's sky, darker, so they read as a frame.
    private static readonly Raylib_cs.Color RColorBars = new(10, 14, 32, 255);

    /// <summary>
    /// The frame's picture: every enabled camera in depth order, each its scene and then the
    /// canvases it draws, the overlay canvases over all of them, then the immediate-mode GUI pass.
    /// </summary>
    private void Draw()
    {
        var t = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var fills = _box.Fills(_boxOfWidth, _boxOfHeight);
        if (!fills)
        {
            GlClear.Color(RColorBars);
            RaylibSpace.BeginPicture(_box, _boxOfHeight);
        }
        try
        {
            _renderer.BeginFrame(fills);
            _ui.BeginFrame();
            Camera.CollectByDepth(_cameras);
            foreach (var camera in _cameras)
            {
                _renderer.Draw(camera);
                _ui.Draw(camera);
            }
            _cameras.Clear();
            _ui.DrawOverlays();
            _renderer.EndFrame();
            RunGuiPass(_gui);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Whatever failed, what draws next (an error screen) gets the whole window back.
            if (!fills) RaylibSpace.EndPicture(_boxOfWidth, _boxOfHeight);
        }
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        DrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        _drawnThisFrame = true;
    }

    /// <summary>Bytes the drawing of all frames so far allocated (the draw step, on the thread that draws).</summary>
    public long DrawAllocatedBytes { get; private set; }

    /// <summary>How long the last frame's draw step took on the CPU (handing the work to the GPU driver).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>How long the last frame's presentation (buffer swap and event poll) took.</summary>
    public double LastPresentMilliseconds { get; private set; }

    private void WriteCaptures()
    {
        if (PendingCaptureCount == 0) return;
        // Everything queued must be on the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            while (TryTakeCaptureRequest(out var path))
            {
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Directory.Exists(path))
                    {
                        EngineLog.Error($"The screen could not be written to {path}: that is a folder");
                    }
                    else if (RL.ExportImage(image, path))
                    {
                        CaptureWritten(path);
                        EngineLog.Info($"Screen captured to {path}");
                    }
                    else
                    {
                        EngineLog.Error($"The screen could not be written to {path}");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One failed capture must not end the run; Run's caller learns of it.
                    EngineLog.Error($"The screen could not be written to {path}: {e.Message}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Closes the window once the engine has stopped.</summary>
    protected override void ReleaseHost()
    {
        Engine.Rendering -= _render;
        try
        {
            _ui.Dispose();
            _renderer.Dispose();
            _gui.Dispose();
            _fonts.Dispose();
            _audio?.Dispose();
        }
        finally
        {
            InputLatch.Detach();
            RL.CloseWindow();
            _open = false;
        }
    }
}
