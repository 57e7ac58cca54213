using System.Globalization;
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

/// <summary>
/// The in-game overlay: the coin counter that flying coins land in, the ascent progress bar,
/// the tap area and the three upgrade panels, shown while the player aims.
/// </summary>
[UIResource("", "", "", UIType.Camera, "World")]
public class GameUILogic : UILogicResident
{
    /// <summary>The nominal length of a struck coin's flight to the counter, in seconds.</summary>
    public const float CoinFlightSeconds = 1f;

    /// <summary>How many times faster than nominal a struck coin flies (its flight takes half a second).</summary>
    public const float CoinFlightPace = 2f;

    public Transform? coinEnd;
    public TextLabel? coinTxt;
    private Button? _touchBtn;
    private Transform? _progressBarParent;
    private Image? _progressBarImg;
    private UpgradeUIBase? _upMassUI;
    private UpgradeUIBase? _upParachuteUI;
    private UpgradeUIBase? _upSeesawUI;
    private TextLabel? _currLvTxt;
    private TextLabel? _nextLvTxt;
    private Transform? _hand;

    /// <summary>The progress fill: boards struck on the way up over the level's board count.</summary>
    public float Progress => _progressBarImg?.FillAmount ?? 0f;

    public UpgradeUIBase MassPanel => _upMassUI!;

    public UpgradeUIBase ParachutePanel => _upParachuteUI!;

    public UpgradeUIBase SeesawPanel => _upSeesawUI!;

    public override void OnInit()
    {
        base.OnInit();
        var screen = UIEntity!;
        coinEnd = ScreenParts.Child(screen, "CoinEnd");
        coinTxt = coinEnd.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)
            ?? throw new InvalidOperationException("The game screen's \"CoinEnd\" has no text label.");
        UpCoinNumUITxt(TradingManager.Instance.CoinNum);

        _touchBtn = ScreenParts.Button(screen, "TouchBtn");
        _progressBarParent = ScreenParts.Child(screen, "ProgressBar");
        _progressBarImg = (_progressBarParent.ChildCount > 0 ? _progressBarParent.GetChild(0).SceneObject.GetComponent<Image>() : null)
            ?? throw new InvalidOperationException("The game screen's \"ProgressBar\" has no image on its first child to fill.");

        _upMassUI = ScreenParts.Component<UpMassUI>(screen.Transform, "UpMass");
        _upMassUI.InitUpgradeUI(this, typeof(UpMassUI));
        _upParachuteUI = ScreenParts.Component<UpParachuteUI>(screen.Transform, "UpParachute");
        _upParachuteUI.InitUpgradeUI(this, typeof(UpParachuteUI));
        _upSeesawUI = ScreenParts.Component<UpSeesawUI>(screen.Transform, "UpSeesaw");
        _upSeesawUI.InitUpgradeUI(this, typeof(UpSeesawUI));

        var game = GameManager.Instance;
        game.ChangeSeesawMultiPowerTxt(UpSeesawUI.MultiplierFor(VariableInfo.CurrSeesawUpgradeCount));

        // The level badges at the two ends of the bar: filling it takes the player from one to the other.
        _currLvTxt = ScreenParts.Component<TextLabel>(ScreenParts.Child(_progressBarParent, "CurrLv"), "Text");
        _nextLvTxt = ScreenParts.Component<TextLabel>(ScreenParts.Child(_progressBarParent, "NextLv"), "Text");
        ShowLevel();
        _hand = _touchBtn.Transform.Find("Hand");

        var events = game.eventManager;
        events.Subscribe(StrikeBoardEventArgs.EventId, UpdateCoin);
        events.Subscribe(CloseGameMainEventArgs.EventId, CloseGameMainUI);
        events.Subscribe(OpenGameMainEventArgs.EventId, OpenGameMainUI);
    }

    // Virtual so that a tool or test can watch the counter and the panels being refreshed.
    public virtual void UpCoinNumUITxt(int amount) => coinTxt!.SetNumber(amount);

    public virtual void CheckAllBtnIsEnable()
    {
        _upMassUI!.CheckUpgradeIsEnable();
        _upParachuteUI!.CheckUpgradeIsEnable();
        _upSeesawUI!.CheckUpgradeIsEnable();
    }

    public void OpenGameMainUI(object? sender, GlobalEventArgs e)
    {
        CheckAllBtnIsEnable();
        ShowControls(true);
        _progressBarImg!.FillAmount = 0f;
        ShowLevel();
        TapHand();
    }

    public void CloseGameMainUI(object? sender, GlobalEventArgs e) => ShowControls(false);

    /// <summary>A board struck or a coin touched: a coin flies to the counter; strikes on the way up fill the bar.</summary>
    public void UpdateCoin(object? sender, GlobalEventArgs e)
    {
        var strike = (StrikeBoardEventArgs)e;
        var game = GameManager.Instance;
        // The price is kept by the arrival step: the event object goes back to its pool as soon
        // as this handler returns.
        game.coinTweenPanel.ShowSingleCoin(strike.screenStart, coinEnd!, strike.coinPrice, 0, CoinFlightPace, CoinArrival.For(this, strike.coinPrice), CoinFlightSeconds);
        if (!strike.isUpTag) return;
        game.numberOfGetCoin += 1;
        UpdateUpProgressUI(game.numberOfGetCoin / LvManager.Instance.LvNeedExplosionBoard);
    }

    public void UpdateUpProgressUI(float progress)
    {
        _progressBarImg!.FillAmount = progress;
        if (progress >= 1f) GameManager.Instance.GameIsWin(true);
    }

    /// <summary>A flown coin of <paramref name="price"/> reached the counter: it is credited and counted in the attempt's total.</summary>
    internal void OnCoinArrived(int price)
    {
        TradingManager.Instance.UpdateGlodCoin(price);
        GameManager.Instance.sumGetCoinNum += price;
        UpCoinNumUITxt(TradingManager.Instance.CoinNum);
        GameAudio.CoinTick();
    }

    /// <summary>The level number on the left badge and the next one on the right badge.</summary>
    public (string Current, string Next) LevelBadges => (_currLvTxt!.Text, _nextLvTxt!.Text);

    private void ShowLevel()
    {
        var level = LvManager.Instance.CurrLvNum;
        _badgeFontSize = _badgeFontSize > 0 ? _badgeFontSize : _currLvTxt!.FontSize;
        FitBadge(_currLvTxt!, level.ToString(CultureInfo.InvariantCulture));
        // The level after the last one a 32-bit count can hold is not shown as a negative number.
        FitBadge(_nextLvTxt!, level == int.MaxValue ? "MAX" : (level + 1).ToString(CultureInfo.InvariantCulture));
    }

    private int _badgeFontSize;

    // A round badge holds two digits at the template's size; longer numbers get smaller letters.
    private void FitBadge(TextLabel label, string text)
    {
        label.Text = text;
        label.FontSize = Math.Max(1, (int)(_badgeFontSize * MathF.Min(1f, 2.5f / text.Length)));
    }

    // The hand over the tap hint taps in the air while the player aims.
    private void TapHand()
    {
        if (_hand is not null) TapHand(_hand);
    }

    /// <summary>Starts <paramref name="hand"/> tapping in the air, for ever, unless it already does.</summary>
    internal static void TapHand(Transform hand)
    {
        if (Tweens.IsTweening(hand)) return;
        hand.LocalScale = Vector3.One;
        Tweens.Scale(hand, new Vector3(0.82f, 0.82f, 1f), 0.45f).WithEase(Ease.InOutSine).WithLoops(-1, LoopType.Yoyo);
    }

    private void ShowControls(bool show)
    {
        _touchBtn!.SceneObject.SetActive(show);
        _upMassUI!.SceneObject.SetActive(show);
        _upParachuteUI!.SceneObject.SetActive(show);
        _upSeesawUI!.SceneObject.SetActive(show);
    }
}
