using System.Globalization;
using Boardburst.Platform.Audio;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.UI;
using Torvex.UI;

/// <summary>
/// The pause panel: resume, vibration on or off (the haptics' own store key), sound on or off and
/// its volume (the sound service's store keys), and quit. The labels say the current settings.
/// It lives on the overlay root, which is drawn in front of the camera root's screens and of the
/// coins that fly across them: nothing of the game shows through the pause.
/// </summary>
[UIResource("", "", "", UIType.Overlay, "World")]
public class PauseUILogic : UILogicResident
{
    /// <summary>One press of a volume button moves the volume by this much.</summary>
    public const float VolumeStep = 0.1f;

    private TextLabel? _hapticsTxt;
    private TextLabel? _soundTxt;
    private TextLabel? _volumeTxt;
    private Image? _volumeFill;

    public Button ResumeButton { get; private set; } = null!;

    public Button HapticsButton { get; private set; } = null!;

    public Button SoundButton { get; private set; } = null!;

    public Button VolumeDownButton { get; private set; } = null!;

    public Button VolumeUpButton { get; private set; } = null!;

    public Button QuitButton { get; private set; } = null!;

    /// <summary>What the labels say now (for a reader of the panel).</summary>
    public string HapticsText => _hapticsTxt!.Text;

    public string SoundText => _soundTxt!.Text;

    public string VolumeText => _volumeTxt!.Text;

    public override void OnInit()
    {
        base.OnInit();
        var screen = UIEntity!;
        var card = ScreenParts.Child(screen, "Card");
        ResumeButton = ScreenParts.Component<Button>(card, "ResumeBtn");
        HapticsButton = ScreenParts.Component<Button>(card, "HapticsBtn");
        SoundButton = ScreenParts.Component<Button>(card, "SoundBtn");
        QuitButton = ScreenParts.Component<Button>(card, "QuitBtn");
        var volume = ScreenParts.Child(card, "Volume");
        VolumeDownButton = ScreenParts.Component<Button>(volume, "VolumeDownBtn");
        VolumeUpButton = ScreenParts.Component<Button>(volume, "VolumeUpBtn");
        _volumeTxt = ScreenParts.Component<TextLabel>(volume, "Text");
        _volumeFill = ScreenParts.Component<Image>(ScreenParts.Child(volume, "Bar"), "Fill");
        _hapticsTxt = ScreenParts.Component<TextLabel>(HapticsButton.Transform, "Text");
        _soundTxt = ScreenParts.Component<TextLabel>(SoundButton.Transform, "Text");

        ResumeButton.OnClick.AddListener(GamePause.Resume);
        HapticsButton.OnClick.AddListener(OnClickHaptics);
        SoundButton.OnClick.AddListener(OnClickSound);
        VolumeDownButton.OnClick.AddListener(OnClickVolumeDown);
        VolumeUpButton.OnClick.AddListener(OnClickVolumeUp);
        QuitButton.OnClick.AddListener(QuitRequest.Request);
    }

    public override void OnOpen(object[] args)
    {
        base.OnOpen(args);
        Refresh();
    }

    public void OnClickHaptics()
    {
        Haptics.SetEnabled(!Haptics.IsEnabled);
        Refresh();
    }

    public void OnClickSound()
    {
        Sound.Muted = !Sound.Muted;
        Refresh();
    }

    public void OnClickVolumeDown() => StepVolume(-1);

    public void OnClickVolumeUp() => StepVolume(1);

    // Whole steps, so ten presses go from nothing to full and the label never reads 79%.
    private void StepVolume(int steps)
    {
        var level = MathF.Round(Sound.Volume / VolumeStep) + steps;
        Sound.Volume = Math.Clamp(level * VolumeStep, 0f, 1f);
        Refresh();
    }

    private void Refresh()
    {
        _hapticsTxt!.Text = Haptics.IsEnabled ? "VIBRATION: ON" : "VIBRATION: OFF";
        _soundTxt!.Text = Sound.Muted ? "SOUND: OFF" : "SOUND: ON";
        var volume = Sound.Volume;
        _volumeTxt!.Text = "VOLUME " + ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        _volumeFill!.FillAmount = volume;
        VolumeDownButton.Interactable = volume > 0f;
        VolumeUpButton.Interactable = volume < 1f;
    }
}
