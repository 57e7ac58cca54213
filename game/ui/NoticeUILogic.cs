using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.UI;
using Torvex.UI;

/// <summary>
/// The current <see cref="Notice"/> as a small pill near the bottom of the screen: it pops in,
/// stays as long as the notice is on and fades out, in real time (the game may be standing
/// still), then closes. Above the game's screens, under the pause panel. Over a result screen it
/// sits lower, below that screen's button and hint.
/// </summary>
[UIResource("", "", "", UIType.Camera, "World")]
public class NoticeUILogic : UILogicResident
{
    public const float InSeconds = 0.12f;
    public const float OutSeconds = 0.25f;

    /// <summary>The pill's height above the bottom edge, in the 1080×1920 layout: over the play, and over a result screen.</summary>
    public const float PlayHeight = 470f, ResultHeight = 250f;

    private RectLayout? _pill;
    private TextLabel? _text;
    private Graphic[] _graphics = [];
    private float[] _alphas = [];
    private float _opacity;
    private float _fontSize;

    /// <summary>What the pill says.</summary>
    public string Text => _text?.Text ?? "";

    /// <summary>How opaque the pill is now, 0 to 1.</summary>
    public float Opacity => _opacity;

    /// <summary>Where the pill is on the screen.</summary>
    public UIRect PillRect => _pill!.ScreenRect;

    public override void OnInit()
    {
        base.OnInit();
        var pill = ScreenParts.Child(UIEntity!, "Pill");
        _pill = pill.SceneObject.GetComponent<RectLayout>() ?? throw new InvalidOperationException("The notice's \"Pill\" has no layout.");
        _text = ScreenParts.Component<TextLabel>(pill, "Text");
        _fontSize = _text.FontSize;
        _graphics = pill.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        _alphas = _graphics.Select(g => g.Color.A).ToArray();
        SetOpacity(0f);
    }

    /// <summary>Takes on the latest notice: its text, a pill as wide as the text, and a place clear of the screens open.</summary>
    public void Begin(string text, bool overResult)
    {
        _text!.Text = text;
        // The layout has no font metrics; the bundled bold letters average about half the font size.
        var width = Math.Clamp(text.Length * _fontSize * 0.5f + 120f, 360f, 1000f);
        _pill!.SizeDelta = _pill.SizeDelta with { X = width };
        var at = _pill.AnchoredPosition;
        _pill.AnchoredPosition = at with { Y = overResult ? ResultHeight : PlayHeight };
        _opacity = 0f;
        SetOpacity(0f);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var dt = FrameTime.UnscaledDeltaTime;
        var target = Notice.IsShowing ? 1f : 0f;
        _opacity = target > 0f
            ? Math.Min(1f, _opacity + dt / InSeconds)
            : Math.Max(0f, _opacity - dt / OutSeconds);
        SetOpacity(_opacity);
        if (_opacity <= 0f && target <= 0f && !Notice.IsPending) Close();
    }

    private void SetOpacity(float opacity)
    {
        for (var i = 0; i < _graphics.Length; i++)
            _graphics[i].Color = _graphics[i].Color with { A = _alphas[i] * opacity };
        // A small pop as it comes in: from 90% of its size to all of it.
        var s = 0.9f + 0.1f * MathF.Min(1f, opacity);
        _pill!.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
