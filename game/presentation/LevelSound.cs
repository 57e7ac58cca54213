using Boardburst.Platform;
using Boardburst.Platform.Audio;
using Boardburst.Platform.Input;

/// <summary>The level's music, faded in when the level starts, and M to switch the sound off and on (kept in the store).</summary>
public sealed class LevelSound : BehaviourComponent
{
    public const Key MuteKey = Key.M;

    public float musicFadeSeconds = 2f;

    protected override void OnStart() => Sound.PlayMusic(GameAudio.Music, musicFadeSeconds);

    protected override void OnUpdate()
    {
        if (PlayerInput.KeyDown(MuteKey)) Sound.Muted = !Sound.Muted;
    }
}
