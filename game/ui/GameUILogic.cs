using System.Globalization;
using Boardburst.Platform;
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
    public Transform? coinEnd;
    public TextLabel? coinTxt;
    private Button? _touchBtn;
    private Transform? _progressBarParent;
    private Image? _progressBarImg;
    private UpgradeUIBase? _upMassUI;
    private UpgradeUIBase? _upParachuteUI;
    private UpgradeUIBase? _upSeesawUI;
    private TextLabel? _levelTxt;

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
        _progressBarImg = _progressBarParent.GetChild(0).SceneObject.GetComponent<Image>();

        _upMassUI = ScreenParts.Component<UpMassUI>(screen.Transform, "UpMass");
        _upMassUI.InitUpgradeUI(this, typeof(UpMassUI));
        _upParachuteUI = ScreenParts.Component<UpParachuteUI>(screen.Transform, "UpParachute");
        _upParachuteUI.InitUpgradeUI(this, typeof(UpParachuteUI));
        _upSeesawUI = ScreenParts.Component<UpSeesawUI>(screen.Transform, "UpSeesaw");
        _upSeesawUI.InitUpgradeUI(this, typeof(UpSeesawUI));

        var game = GameManager.Instance;
        game.ChangeSeesawMultiPowerTxt(UpSeesawUI.MultiplierFor(VariableInfo.CurrSeesawUpgradeCount));

        // The level number sits in the game screen's "LevelTxt" when the template has one.
        _levelTxt = screen.Transform.Find("LevelTxt")?.SceneObject.GetComponent<TextLabel>();
        ShowLevel();

        game.coinTweenPanel.onReceivedCoin = _onCoinArrived ??= OnCoinArrived;
        var events = game.eventManager;
        events.Subscribe(StrikeBoardEventArgs.EventId, UpdateCoin);
        events.Subscribe(CloseGameMainEventArgs.EventId, CloseGameMainUI);
        events.Subscribe(OpenGameMainEventArgs.EventId, OpenGameMainUI);
    }

    private TorvexAction<int>? _onCoinArrived;

    public void UpCoinNumUITxt(int amount) => coinTxt!.Text = amount.ToString(CultureInfo.InvariantCulture);

    public void CheckAllBtnIsEnable()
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
    }

    public void CloseGameMainUI(object? sender, GlobalEventArgs e) => ShowControls(false);

    /// <summary>A board struck or a coin touched: a coin flies to the counter; strikes on the way up fill the bar.</summary>
    public void UpdateCoin(object? sender, GlobalEventArgs e)
    {
        var strike = (StrikeBoardEventArgs)e;
        var game = GameManager.Instance;
        // The price travels with the icon and comes back in the arrival report: the event
        // object goes back to its pool as soon as this handler returns.
        game.coinTweenPanel.ShowSingleCoin(strike.screenStart, coinEnd!, strike.coinPrice, 0, 2f);
        if (!strike.isUpTag) return;
        game.numberOfGetCoin += 1;
        UpdateUpProgressUI(game.numberOfGetCoin / LvManager.Instance.LvNeedExplosionBoard);
    }

    public void UpdateUpProgressUI(float progress)
    {
        _progressBarImg!.FillAmount = progress;
        if (progress >= 1f) GameManager.Instance.GameIsWin(true);
    }

    private void OnCoinArrived(int price)
    {
        TradingManager.Instance.UpdateGlodCoin(price);
        GameManager.Instance.sumGetCoinNum += price;
        UpCoinNumUITxt(TradingManager.Instance.CoinNum);
        GameAudio.CoinTick();
    }

    private void ShowLevel()
    {
        if (_levelTxt is not null) _levelTxt.Text = "Level " + LvManager.Instance.CurrLvNum.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowControls(bool show)
    {
        _touchBtn!.SceneObject.SetActive(show);
        _upMassUI!.SceneObject.SetActive(show);
        _upParachuteUI!.SceneObject.SetActive(show);
        _upSeesawUI!.SceneObject.SetActive(show);
    }
}
