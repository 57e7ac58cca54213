using Boardburst.Platform.Input;

namespace Boardburst.Platform.Hosting;

/// <summary>
/// Runs the engine without a window: every frame lasts exactly <see cref="FrameDelta"/>, so a
/// run is reproducible. Input comes from <see cref="Input"/>, a scripted source.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    /// <summary>Starts the engine afresh (see <see cref="Engine.Start"/>).</summary>
    public HeadlessHost(EngineOptions? options = null, float frameDelta = DefaultFrameDelta)
    {
        if (!(frameDelta >= 0f)) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
        Engine.Start(options);
        Engine.InputSource = Input;
    }

    /// <summary>The real time each frame lasts.</summary>
    public float FrameDelta { get; set; }

    public ScriptedInput Input { get; } = new();

    /// <summary>The number of the last frame run (0 before the first).</summary>
    public int Frame => FrameTime.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.RunFrame(FrameDelta);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time (rounded to whole frames).</summary>
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameDelta));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds after a frame, at most
    /// <paramref name="maxFrames"/>. Returns whether it held (checked before the first frame too).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (condition()) return true;
        for (var i = 0; i < maxFrames; i++)
        {
            Engine.RunFrame(FrameDelta);
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose() => Engine.Shutdown();
}
