using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;

namespace Boardburst.Platform.Hosting;

/// <summary>
/// Runs the engine without a window: every frame lasts exactly <see cref="FrameDelta"/>, so a
/// run is reproducible. Input comes from <see cref="Input"/>, a scripted source, unless another
/// source is given.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const float DefaultFrameDelta = 1f / 60f;

    /// <summary>Starts the engine afresh (see <see cref="Engine.Start"/>).</summary>
    /// <param name="input">Where input comes from instead of <see cref="Input"/> (a benchmark's synthetic pointer).</param>
    public HeadlessHost(EngineOptions? options = null, float frameDelta = DefaultFrameDelta, IInputSource? input = null)
    {
        if (!(frameDelta >= 0f)) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
        _input = input ?? Input;
        StartEngine(options, _input);
    }

    private readonly IInputSource _input;

    /// <summary>Stops the engine and starts it afresh with the same input, as a new run of the game would.</summary>
    public void Restart(EngineOptions? options = null)
    {
        ThrowIfDisposed();
        StartEngine(options, _input);
    }

    /// <summary>The real time each frame lasts.</summary>
    public float FrameDelta { get; set; }

    public ScriptedInput Input { get; } = new();

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (rounded to whole frames).</summary>
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameDelta));

    /// <summary>Resizes the pretend screen, as a window resize would (layout tests, portrait and landscape runs).</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDisposed();
        SetScreenSize(width, height);
    }

    protected override void RunOneFrame() => RunEngineFrame(NextDelta(FrameDelta));
}
