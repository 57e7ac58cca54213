/*
 * Opens the pause panel with Escape on a built level, taps its buttons at their screen positions
 * and checks the label, the live setting and the stored value together. Tests call OpenPanel
 * first, because Panel and Click rely on an open screen. Scripted input is queued for the next
 * frame, so the host must be stepped before a result can be read.
 */
using System.Numerics;
using Boardburst.Platform.Audio;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;

namespace Boardburst.Game.Tests;

/// <summary>The pause panel's buttons, pressed by scripted taps: each writes its own store key and its label follows.</summary>
public sealed class PausePanelTests : LevelTest
{
    /// <summary>
    /// Looked up afresh on each use, so it follows a panel that was closed and opened again; it is
    /// null while none is open.
    /// </summary>
    private static PauseUILogic Panel => Game.uIManager.GetOpenedUI<PauseUILogic>()!;

    private void OpenPanel()
    {
        BuildTower();
        Host.Input.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(2);
        Assert.NotNull(Game.uIManager.GetOpenedUI<PauseUILogic>());
    }

    private void Click(Button button)
    {
        // The button's position is read at the moment of the click, so the tap follows the current
        // layout.
        var at = button.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center;
        Host.Input.Tap(Host.Frame + 1, at);
        Host.Step(3);
    }

    [Fact]
    public void Vibration_and_sound_switch_through_their_own_keys_and_the_labels_say_so()
    {
        OpenPanel();
        Assert.Equal(("VIBRATION: ON", "SOUND: ON", "VOLUME 80%"), (Panel.HapticsText, Panel.SoundText, Panel.VolumeText));

        Click(Panel.HapticsButton);
        // Each fallback is the opposite of the expected value, so a key that was not written fails
        // the test. The keys have opposite senses: 0 means vibration off, but 1 means sound off.
        Assert.Equal((0, false, "VIBRATION: OFF"), (PreferenceStore.GetInt(Haptics.PreferenceKey, 1), Haptics.IsEnabled, Panel.HapticsText));
        Click(Panel.SoundButton);
        Assert.Equal((1, true, "SOUND: OFF"), (PreferenceStore.GetInt(Sound.MutedKey, 0), Sound.Muted, Panel.SoundText));

        Click(Panel.HapticsButton);
        Click(Panel.SoundButton);
        Assert.Equal((1, 0), (PreferenceStore.GetInt(Haptics.PreferenceKey, 0), PreferenceStore.GetInt(Sound.MutedKey, 1)));
        Assert.Equal(("VIBRATION: ON", "SOUND: ON"), (Panel.HapticsText, Panel.SoundText));
        // The panel is still up and time still stands: its buttons do not resume.
        Assert.True(GamePause.IsPaused);
    }

    [Fact]
    public void The_volume_moves_in_tenths_and_stops_at_the_ends()
    {
        OpenPanel();
        Click(Panel.VolumeUpButton);
        Assert.Equal(0.9f, Sound.Volume, 4);
        Click(Panel.VolumeUpButton);
        Click(Panel.VolumeUpButton);
        Assert.Equal((1f, "VOLUME 100%", false), (Sound.Volume, Panel.VolumeText, Panel.VolumeUpButton.Interactable));
        // Ten presses bring 100% down to 0; the two extra ones hit a disabled button and must not
        // push the volume below zero.
        for (var i = 0; i < 12; i++) Click(Panel.VolumeDownButton);
        Assert.Equal((0f, "VOLUME 0%", false), (Sound.Volume, Panel.VolumeText, Panel.VolumeDownButton.Interactable));
        Assert.Equal(0f, PreferenceStore.GetFloat(Sound.VolumeKey, 1f));
    }

    [Fact]
    public void Resume_closes_the_panel_and_quit_ends_the_run()
    {
        OpenPanel();
        Click(Panel.ResumeButton);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, FrameTime.TimeScale);
        Assert.Null(Game.uIManager.GetOpenedUI<PauseUILogic>());
        // The tap that pressed resume is the panel's, not a drop.
        Assert.True(Game.IsAiming);

        Host.Input.KeyDown(Host.Frame + 1, Key.Escape);
        Host.Step(2);
        Click(Panel.QuitButton);
        Assert.True(QuitRequest.IsRequested);
        Assert.True(Host.CloseRequested);
        var frame = Host.Frame;
        Host.Step(10);
        // Once quitting is requested, ten more steps must leave the frame counter where it was.
        Assert.Equal(frame, Host.Frame);
    }
}
