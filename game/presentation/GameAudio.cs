using Boardburst.Platform.Audio;
using Boardburst.Platform.FrameLoop;

/// <summary>
/// The game's sounds and when they play. Coins landing in quick succession tick higher and
/// higher, so a stream of coins climbs like a scale; a pause starts the scale again.
/// </summary>
public static class GameAudio
{
    public const string Tap = "Sounds/Tap";
    public const string Drop = "Sounds/Drop";
    public const string Thump = "Sounds/Thump";
    public const string Burst = "Sounds/Burst";
    public const string Coin = "Sounds/Coin";
    public const string Whoosh = "Sounds/Whoosh";
    public const string Land = "Sounds/Land";
    public const string Win = "Sounds/Win";
    public const string Fail = "Sounds/Fail";
    public const string Purchase = "Sounds/Purchase";
    public const string Music = "Sounds/Music";

    /// <summary>Coins closer together than this (real seconds) belong to one stream.</summary>
    public const float StreamGap = 0.35f;

    public const float CoinPitchStep = 0.045f;
    public const float CoinPitchMax = 1.8f;

    private static float _coinPitch = 1f;
    private static float _lastCoinAt = float.NegativeInfinity;

    static GameAudio() => Engine.Stopped += () =>
    {
        _coinPitch = 1f;
        _lastCoinAt = float.NegativeInfinity;
    };

    public static void Play(string sound, float volume = 1f, float pitch = 1f) => Sound.Play(sound, volume, pitch);

    /// <summary>One coin reached the counter.</summary>
    public static void CoinTick()
    {
        var now = FrameTime.UnscaledTime;
        _coinPitch = now - _lastCoinAt <= StreamGap ? MathF.Min(CoinPitchMax, _coinPitch + CoinPitchStep) : 1f;
        _lastCoinAt = now;
        Sound.Play(Coin, 0.7f, _coinPitch);
    }

    /// <summary>One board burst; neighbouring prices differ a little in pitch so that a volley does not drone.</summary>
    public static void BoardBurst(int price) => Sound.Play(Burst, 0.9f, 0.94f + 0.03f * (price % 5));
}
