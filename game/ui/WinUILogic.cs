using System.Globalization;
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.Tweening;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

/// <summary>The result after a landing or the trophy: the attempt's coins on a panel that pops in.</summary>
[UIResource("AssetBundleName", "AssetPath", "ResourcePath", UIType.Camera, "World")]
public class WinUILogic : UILogicResident
{
    public const float PopSeconds = 0.5f;

    private Button? _nextBtn;
    private Transform? _calculateBg;
    private TextLabel? _calculateCoinTxt;

    // The screen's motions, made on the first opening and replayed on every later one.
    private Tween? _pop;
    private Tween? _pulse;
    private Tween?[] _burstTweens = [];

    /// <summary>The total shown, as a number (the label shows it in plain decimal).</summary>
    public int ShownTotal { get; private set; }

    public override void OnInit()
    {
        base.OnInit();
        _nextBtn = ScreenParts.Button(UIEntity!, "NextBtn");
        _calculateBg = ScreenParts.Child(UIEntity!, "CalculateBg");
        _calculateCoinTxt = ScreenParts.Component<TextLabel>(_calculateBg, "CalculateCoinTxt");
        _nextBtn.OnClick.AddListener(OnClickNextBtn);
        GameManager.Instance.eventManager.Subscribe(UpdateCalculateCoinEventArgs.EventId, UpdateCalculateCoinUI);
    }

    public override void OnOpen(object[] args)
    {
        base.OnOpen(args);
        GameAudio.Play(GameAudio.Win);
        _calculateBg!.LocalScale = Vector3.Zero;
        if (_pop is not null && ReferenceEquals(_pop.Target, _calculateBg)) _pop.Restart();
        else _pop = Tweens.Scale(_calculateBg, Vector3.One, PopSeconds).WithEase(Ease.OutBack);
        BurstCoins();
        _pulse = Pulse(_nextBtn!.Transform, _pulse);
    }

    /// <summary>
    /// The attempt is over and the game goes on to the next one: its coins (those still flying
    /// when the screen opened have landed by now), and at the trophy the next level, are on disk
    /// first.
    /// </summary>
    public override void OnClose()
    {
        PreferenceStore.SaveBeforeNextFrame();
        base.OnClose();
    }

    /// <summary>
    /// The way on breathes gently so that it reads as the thing to tap. <paramref name="pulse"/>
    /// is the button's pulse from an earlier opening, replayed; the pulse is returned to keep.
    /// </summary>
    internal static Tween Pulse(Transform button, Tween? pulse)
    {
        Tweens.Kill(button);
        button.LocalScale = Vector3.One;
        if (pulse is not null && ReferenceEquals(pulse.Target, button)) return pulse.Restart();
        return MakePulse(button);
    }

    /// <summary>A screen's pulse made when the screen is built, stopped until the screen opens and replays it.</summary>
    internal static Tween PreparePulse(Transform button)
    {
        var pulse = MakePulse(button);
        pulse.Kill();
        return pulse;
    }

    private static Tween MakePulse(Transform button) =>
        Tweens.Scale(button, new Vector3(1.06f, 1.06f, 1f), 0.55f).WithEase(Ease.InOutSine).WithLoops(-1, LoopType.Yoyo).WithDelay(PopSeconds);

    // The coins of "Burst" spring out from behind the result card in a ring, each a little later
    // than the one before, and fade away where they land; the template decides how many there are.
    private void BurstCoins()
    {
        var burst = UIEntity!.Transform.Find("Burst");
        if (burst is null) return;
        var count = burst.ChildCount;
        if (_burstTweens.Length != count * 3) _burstTweens = new Tween?[count * 3];
        for (var i = 0; i < count; i++)
        {
            var coin = burst.GetChild(i);
            var layout = coin.SceneObject.GetComponent<RectLayout>();
            var image = coin.SceneObject.GetComponent<Image>();
            if (layout is null || image is null) continue;
            Tweens.Kill(coin);
            Tweens.Kill(layout);
            Tweens.Kill(image);
            var angle = MathF.Tau * i / count + 0.35f * (i % 2);
            var reach = 420f + 70f * (i % 3);
            var delay = 0.15f + 0.035f * i;
            layout.AnchoredPosition = Vector2.Zero;
            coin.LocalScale = Vector3.Zero;
            image.Color = image.Color with { A = 1f };
            ref var fly = ref _burstTweens[i * 3];
            ref var grow = ref _burstTweens[i * 3 + 1];
            ref var fade = ref _burstTweens[i * 3 + 2];
            if (fly is not null && grow is not null && fade is not null
                && ReferenceEquals(fly.Target, layout) && ReferenceEquals(grow.Target, coin) && ReferenceEquals(fade.Target, image))
            {
                fly.Restart();
                grow.Restart();
                fade.Restart();
                continue;
            }
            fly = Tweens.AnchoredPosition(layout, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach, 0.6f).WithEase(Ease.OutCubic).WithDelay(delay);
            grow = Tweens.Scale(coin, Vector3.One * (0.8f + 0.1f * (i % 3)), 0.35f).WithEase(Ease.OutBack).WithDelay(delay);
            fade = Tweens.Fade(image, 0f, 0.35f).WithEase(Ease.InQuad).WithDelay(delay + 0.75f);
        }
    }

    public void UpdateCalculateCoinUI(object? sender, GlobalEventArgs e)
    {
        var total = ((UpdateCalculateCoinEventArgs)e).calculateCoinNum;
        ShownTotal = total;
        _calculateCoinTxt!.SetNumber(total);
    }

    public void OnClickNextBtn() => Close();
}
