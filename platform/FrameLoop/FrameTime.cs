namespace Boardburst.Platform.FrameLoop;

/// <summary>
/// The clock as behaviours see it. Inside a fixed step <see cref="DeltaTime"/> is the fixed step
/// length, while <see cref="UnscaledDeltaTime"/> stays the current frame's unscaled delta.
/// </summary>
public static class FrameTime
{
    /// <summary>Scaled delta of this frame (the fixed step length inside a fixed step).</summary>
    public static float DeltaTime => Engine.InFixedStep ? Engine.FixedDeltaTimeValue : Engine.ScaledDelta;

    /// <summary>Unscaled delta of the current frame, in fixed steps too.</summary>
    public static float UnscaledDeltaTime => Engine.UnscaledDelta;

    /// <summary>Length of a fixed step in seconds.</summary>
    public static float FixedDeltaTime
    {
        get => Engine.FixedDeltaTimeValue;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be longer than 0 s.");
            Engine.FixedDeltaTimeValue = value;
        }
    }

    /// <summary>Global time scale; 0 stops scaled time (and fixed steps), 1 is normal.</summary>
    public static float TimeScale
    {
        get => Engine.TimeScaleValue;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            Engine.TimeScaleValue = value;
        }
    }

    /// <summary>Scaled seconds since the engine started (the fixed-step clock inside a fixed step).</summary>
    public static float Time => (float)(Engine.InFixedStep ? Engine.FixedTimeExact : Engine.ScaledTimeExact);

    /// <summary>Unscaled seconds since the engine started.</summary>
    public static float UnscaledTime => (float)Engine.RealTimeExact;

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public static float FixedTime => (float)Engine.FixedTimeExact;

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public static int FrameCount => Engine.FrameCountOrZero;

    /// <summary>True while fixed updates run.</summary>
    public static bool InFixedStep => Engine.InFixedStep;

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int FixedStepsThisFrame => Engine.FixedStepsThisFrame;

    public static int MaxFixedStepsPerFrame
    {
        get => Engine.MaxFixedSteps;
        set => Engine.MaxFixedSteps = Math.Max(1, value);
    }
}
