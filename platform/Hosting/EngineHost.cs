using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Hosting;

/// <summary>
/// What every host is: it starts the engine afresh with its screen size and its input, runs
/// frames of the engine loop wrapped in its own work (a window clears, draws and presents around
/// each frame), and stops the engine when disposed. <see cref="Run"/> is the one path of a whole
/// run, for the window and for headless play alike: build the first scene, run frames, stop.
/// </summary>
/// <remarks>
/// The calls that belong to a host alone (running a frame, setting the input source and the
/// screen size, taking the screen-capture requests) are protected members here, so game code
/// cannot make them.
/// </remarks>
public abstract class EngineHost : IDisposable
{
    private bool _disposed;

    protected EngineHost() { }

    /// <summary>The number of the last frame run (0 before the first).</summary>
    public int Frame => FrameTime.FrameCount;

    /// <summary>True once the host can run no more frames (its window was asked to close, <see cref="RequestStop"/> was called, or the game asked to quit).</summary>
    public virtual bool CloseRequested => _stopRequested || QuitRequest.IsRequested;

    private bool _stopRequested;

    /// <summary>
    /// Ends the run after the frame being run (a session that has played what it was asked to);
    /// <see cref="Run"/>, <see cref="Step"/> and <see cref="RunUntil"/> run no further frames.
    /// </summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>True once <see cref="RequestStop"/> was called.</summary>
    protected bool StopRequested => _stopRequested;

    /// <summary>
    /// Decides each frame's real-time delta: given the number of the frame about to run and the
    /// delta the host measured (the window's clock, the headless fixed delta), it returns the
    /// delta to run. A recorder notes the measured one; a replay hands back the recorded one,
    /// so a session played against the real clock runs again frame for frame. Null: the measured delta.
    /// </summary>
    public Func<int, float, float>? FrameClock { get; set; }

    /// <summary>For hosts: the delta to run for the next frame, given the one measured.</summary>
    protected float NextDelta(float measured) => FrameClock is { } clock ? clock(Frame + 1, measured) : measured;

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the host closes).</summary>
    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < frames && !CloseRequested; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds after a frame, at most
    /// <paramref name="maxFrames"/>. Returns whether it held (checked before the first frame too).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return true;
        for (var i = 0; i < maxFrames && !CloseRequested; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// A whole run: <paramref name="buildFirstScene"/> fills the first scene, then frames run
    /// until the host closes or <paramref name="maxFrames"/> have run (null: until it closes,
    /// which a host without a window never does, so it needs a count). A
    /// <paramref name="screenshotPath"/> captures the last frame: the one where the run stops,
    /// or, when the host closes first, one more frame drawn as it closes (refused, with a
    /// warning, by a host that draws nothing); <see cref="ScreenshotSaved"/> tells whether the
    /// file was written. Returns the frames run; the engine stops when the host is disposed.
    /// </summary>
    public int Run(Action? buildFirstScene, int? maxFrames, string? screenshotPath = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (maxFrames is null && !CanClose)
            throw new ArgumentException("A host without a window never closes: give it a number of frames.", nameof(maxFrames));
        if (maxFrames is < 0) throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "A run cannot have fewer than 0 frames.");
        var target = screenshotPath is null ? null : Path.GetFullPath(screenshotPath);
        _captured.Clear();
        ScreenshotSaved = false;
        buildFirstScene?.Invoke();
        StartupMarks.Mark("first scene built");
        var first = Frame;
        var requested = false;
        for (var i = 0; maxFrames is null || i < maxFrames; i++)
        {
            if (CloseRequested) break;
            if (target is not null && i == maxFrames - 1) requested = ScreenCapture.CaptureToFile(target);
            RunFrame();
        }
        if (target is not null && !requested && Frame > first && ScreenCapture.IsAvailable)
        {
            // Closed before the last frame (or no count given): the frame it closes on is the last.
            requested = ScreenCapture.CaptureToFile(target);
            RunFrame();
        }
        if (target is not null)
        {
            ScreenshotSaved = _captured.Contains(target);
            if (requested && !ScreenshotSaved) Logging.EngineLog.Error($"No screenshot was saved to {target}.");
        }
        return Frame - first;
    }

    /// <summary>After a <see cref="Run"/> with a screenshot path: whether the picture was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    private readonly HashSet<string> _captured = new(StringComparer.Ordinal);

    /// <summary>For hosts: a capture request was written to <paramref name="path"/>.</summary>
    protected void CaptureWritten(string path) => _captured.Add(path);

    /// <summary>Whether the host can end a run by itself (a window's close button).</summary>
    protected virtual bool CanClose => false;

    /// <summary>One frame: the host's own work around <see cref="RunEngineFrame"/>.</summary>
    protected abstract void RunOneFrame();

    /// <summary>Raised after every frame the host has run (drawn and presented, in a window).</summary>
    public event Action? FrameEnded;

    private void RunFrame()
    {
        RunOneFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Starts the engine afresh (see <see cref="Engine.Start"/>) fed by <paramref name="input"/>.</summary>
    protected static void StartEngine(EngineOptions? options, IInputSource input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Engine.Start(options);
        QuitRequest.Clear();
        Engine.InputSource = input;
    }

    /// <summary>Runs the engine's frame (every step of it) for <paramref name="unscaledDelta"/> seconds of real time.</summary>
    protected static void RunEngineFrame(float unscaledDelta) => Engine.RunFrame(unscaledDelta);

    /// <summary>Tells the engine the size of the drawing area (raises <see cref="Screen.SizeChanged"/> when it differs).</summary>
    protected static void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Runs the immediate-mode GUI pass onto <paramref name="painter"/> (a host that draws calls it after drawing the frame).</summary>
    protected static void RunGuiPass(Gui.IGuiPainter painter) => Gui.ImmediateGui.RunPass(painter);

    /// <summary>Captures asked for and not yet written.</summary>
    protected static int PendingCaptureCount => ScreenCapture.PendingCount;

    /// <summary>Takes the oldest capture request, to write the frame just drawn to its path.</summary>
    protected static bool TryTakeCaptureRequest(out string path) => ScreenCapture.TryTakeRequest(out path);

    /// <summary>Frees what the host holds besides the engine (a window); runs after the engine stopped.</summary>
    protected virtual void ReleaseHost() { }

    /// <summary>Stops the engine (see <see cref="Engine.Shutdown"/>), then releases the host.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.Shutdown();
        }
        finally
        {
            ReleaseHost();
        }
        GC.SuppressFinalize(this);
    }

    protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
