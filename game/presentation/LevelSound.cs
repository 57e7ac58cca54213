using Boardburst.Platform.Audio;
using Boardburst.Platform.Input;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

/// <summary>
/// The level's music, faded in when the level starts, and M to switch the sound off and on (kept
/// in the store), with a notice that says which it is now.
/// </summary>
public sealed class LevelSound : BehaviourComponent
{
    public const Key MuteKey = Key.M;

    public float musicFadeSeconds = 2f;

    protected override void OnStart() => Sound.PlayMusic(GameAudio.Music, musicFadeSeconds);

    protected override void OnUpdate()
    {
        if (!PlayerInput.KeyDown(MuteKey)) return;
        Sound.Muted = !Sound.Muted;
        Notice.Show(Sound.Muted ? "Sound off" : "Sound on");
    }
}
