using Boardburst.Platform.Audio;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>The level plays in the window whether or not the machine can make a sound.</summary>
public sealed class SoundWindowTests : WindowFixture
{
    [Fact]
    public void Without_an_audio_device_the_game_plays_and_says_once_that_it_is_silent()
    {
        using var log = EngineLog.Capture();
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && GameManager.Instance.CursorBehaviour is not null, 20_000));
        for (var i = 0; i < 5; i++) GameAudio.Play(GameAudio.Coin);
        Host.Step(10);
        var silent = log.Entries.Where(e => e.Message.StartsWith("Sound is silent", StringComparison.Ordinal)).ToList();
        if (Sound.IsAudible)
        {
            // This machine has a device: the sounds reach it and nothing says otherwise.
            Assert.Empty(silent);
        }
        else
        {
            var line = Assert.Single(silent);
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.DoesNotContain("headless", line.Message);
        }
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
