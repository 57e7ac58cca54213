using System.Numerics;
using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Devices;

/// <summary>
/// A short shake of the view, the desktop's stand-in for a phone's vibration. The window host
/// adds <see cref="Offset"/> to the camera's position when it draws; nothing else moves.
/// </summary>
/// <remarks>
/// The offset is worked out from the real (unscaled) time since the last kick, so it needs no
/// per-frame update and still decays while the game is paused: it starts at
/// <see cref="Amplitude"/> world units, falls off with the square of the remaining share and is
/// zero after <see cref="Duration"/> seconds. A new kick restarts it.
/// </remarks>
public static class ScreenShake
{
    public const float Duration = 0.2f;
    public const float Amplitude = 0.08f;

    private static double _kickedAt = double.NegativeInfinity;

    static ScreenShake() => Engine.Stopped += Reset;

    /// <summary>True while the shake has not yet died down.</summary>
    public static bool IsShaking => Age < Duration;

    /// <summary>The offset to add to the camera now, in world units; zero when not shaking.</summary>
    public static Vector3 Offset
    {
        get
        {
            var age = Age;
            if (!(age < Duration) || age < 0) return Vector3.Zero;
            var left = 1f - (float)age / Duration;
            var strength = Amplitude * left * left;
            // Two unrelated frequencies so the shake does not look like a straight line.
            var a = (float)age * 2f * MathF.PI;
            return new Vector3(MathF.Sin(a * 37f) * strength, MathF.Cos(a * 29f) * strength, 0f);
        }
    }

    private static double Age => FrameTime.UnscaledTime - _kickedAt;

    /// <summary>Starts (or restarts) the shake now.</summary>
    public static void Kick() => _kickedAt = FrameTime.UnscaledTime;

    private static void Reset() => _kickedAt = double.NegativeInfinity;
}
