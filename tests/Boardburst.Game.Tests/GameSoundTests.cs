/*
 * Puts a recording backend behind Sound and checks what the game asked it to play. The constructor
 * installs it before a test builds the level, so sounds are caught from the start. Two tests share
 * one complete good attempt, heard once and muted once, and the third toggles the mute by key.
 */
using System.Numerics;
using Boardburst.Platform.Audio;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>The game asks for the right sounds at the right moments (heard through a recording).</summary>
public sealed class GameSoundTests : LevelTest
{
    private readonly RecordingAudioBackend _sound = new();

    public GameSoundTests() => Sound.Backend = _sound;

    /// <summary>
    /// The recording knows sounds by bare name, so everything up to the last slash is cut off.
    /// Without a slash the index is -1 + 1 = 0 and the whole path is used.
    /// </summary>
    private int Count(string path) => _sound.Count(path[(path.LastIndexOf('/') + 1)..]);

    private void PlayOneGoodAttempt()
    {
        BuildTower();
        Assert.True(Host.RunUntil(() => Game.cursorTrans.Position.X is >= -3.2f and <= -1.6f, 600));
        Host.Input.Tap(Host.Frame + 1, new Vector2(540f, 900f));
        Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, 60 * 30), "no win screen");
        // Coins may still land after the win screen opens, and their ticks should be recorded too.
        Host.Step(120);
    }

    [Fact]
    public void An_attempt_sounds_its_tap_drop_thump_bursts_coins_landing_and_one_win_jingle()
    {
        PlayOneGoodAttempt();
        Assert.Equal(1, Count(GameAudio.Tap));
        Assert.Equal(1, Count(GameAudio.Drop));
        Assert.Equal(1, Count(GameAudio.Thump));
        Assert.True(Count(GameAudio.Burst) >= Game.numberOfGetCoin, $"{Count(GameAudio.Burst)} bursts for {Game.numberOfGetCoin} boards");
        Assert.Equal(1, Count(GameAudio.Land));
        Assert.Equal(1, Count(GameAudio.Win));
        Assert.Equal(0, Count(GameAudio.Fail));
        Assert.Equal("Music", _sound.Music);

        // One tick per coin credited, and within a stream of coins each tick is higher than the last.
        var ticks = _sound.Sounds.Where(s => s.Sound == "Coin").ToList();
        Assert.True(ticks.Count >= Game.numberOfGetCoin);
        var rising = 0;
        // Ticks at most ten frames apart count as one stream. Across a longer gap the pitch may
        // fall back, so such pairs are not compared.
        for (var i = 1; i < ticks.Count; i++)
            if (ticks[i].Frame - ticks[i - 1].Frame <= 10) { Assert.True(ticks[i].Pitch >= ticks[i - 1].Pitch, $"tick {i} fell in a stream"); rising++; }
        Assert.True(rising > 0, "no two coins came close enough to make a stream");
        Assert.Equal(1f, ticks[0].Pitch);
    }

    [Fact]
    public void Nothing_sounds_while_muted_and_the_switch_is_kept_in_the_store()
    {
        // Muted before the tower is built, so that the music and the first tap fall under it as
        // well.
        Sound.Muted = true;
        PlayOneGoodAttempt();
        Assert.Empty(_sound.Sounds);
        Assert.Equal(1, Boardburst.Platform.Storage.PreferenceStore.GetInt(Sound.MutedKey, 0));
    }

    [Fact]
    public void M_switches_the_sound_off_and_on()
    {
        BuildTower();
        Host.Input.KeyDown(Host.Frame + 1, Boardburst.Platform.Input.Key.M);
        Host.Step(2);
        Assert.True(Sound.Muted);
        Host.Input.KeyDown(Host.Frame + 1, Boardburst.Platform.Input.Key.M);
        Host.Step(2);
        Assert.False(Sound.Muted);
    }
}
