using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Color = Boardburst.Platform.Rendering.Color;

/// <summary>
/// An upgrade panel of the game screen: the upgrade's level, the price of the next level, and a
/// button that buys it, greyed out while the balance does not cover the price. Its class names
/// the upgrade it buys (<see cref="UpMassUI"/>, <see cref="UpParachuteUI"/>, <see cref="UpSeesawUI"/>),
/// and that class is what <see cref="VariableInfo"/> is handed to tell the upgrades apart.
/// </summary>
public abstract class UpgradeUIBase : BehaviourComponent
{
    public GameUILogic? root;
    [NotCopied] public Transform? _upBtn;
    [NotCopied] public TextLabel? _lvShowText;
    [NotCopied] public TextLabel? _needCoinText;
    [NotCopied] public Transform? _coinIcon;
    [NotCopied] public Button? thisBtn;
    [NotCopied] public Image? lvShowImg;
    [NotCopied] public Image? upBtnImg;
    public Color grayColor = new(1f, 1f, 1f, 0.78431374f);
    public Color whiteColor = new(1f, 1f, 1f, 1f);

    /// <summary>The upgrade's current level.</summary>
    protected abstract int Level { get; }

    /// <summary>The price of the next level, negated.</summary>
    protected abstract int NegatedPrice { get; }

    public void InitUpgradeUI(GameUILogic gameUILogic, Type type)
    {
        root = gameUILogic;
        _upBtn = ScreenParts.Child(Transform, "UpBtn");
        upBtnImg = _upBtn.SceneObject.GetComponent<Image>();
        var lvShow = ScreenParts.Child(Transform, "LvShow");
        lvShowImg = lvShow.SceneObject.GetComponent<Image>();
        _lvShowText = (lvShow.ChildCount > 0 ? lvShow.GetChild(0).SceneObject.GetComponent<TextLabel>() : null)
            ?? throw new InvalidOperationException($"The upgrade panel \"{Name}\" has no text label on the first child of \"LvShow\".");
        _needCoinText = ScreenParts.Component<TextLabel>(_upBtn, "NeedCoin");
        _coinIcon = ScreenParts.Child(_upBtn, "CoinIcon");
        thisBtn = SceneObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"The upgrade panel \"{Name}\" has no button.");
        thisBtn.OnClick.AddListener(OnClickUpgradeBtn);
        StartUpgradeMaxCheck(type);
    }

    /// <summary>Fills the texts for the upgrade of <paramref name="type"/>: its price and level, or MAX.</summary>
    /// <exception cref="TorvexException">"type Error": not one of the three panels.</exception>
    public void StartUpgradeMaxCheck(Type type)
    {
        int level, negatedPrice;
        if (type == typeof(UpMassUI)) (level, negatedPrice) = (VariableInfo.CurrReboundUpUpgradeCount, VariableInfo.ReboundUpgradeNeedCoin);
        else if (type == typeof(UpParachuteUI)) (level, negatedPrice) = (VariableInfo.CurrParachuteLifeTimeUpgradeCount, VariableInfo.ParachuteUpgradeNeedCoin);
        else if (type == typeof(UpSeesawUI)) (level, negatedPrice) = (VariableInfo.CurrSeesawUpgradeCount, VariableInfo.SeesawUpgradeNeedCoin);
        else throw new TorvexException("type Error");

        ShowLevelAndPrice(level, negatedPrice, level == VariableInfo.UpdateMaxCount || VariableInfo.IsUpgradeAtMax(type));
    }

    // A price past 32 bits can never be paid: the panel says MAX for it as at the top level.
    private void ShowLevelAndPrice(int level, int negatedPrice, bool atMax)
    {
        if (!atMax)
        {
            _needCoinText!.SetNumber(-negatedPrice, "x");
        }
        else
        {
            _coinIcon!.SceneObject.SetActive(false);
            _needCoinText!.SceneObject.GetComponent<RectLayout>()!.AnchoredPosition = new Vector2(0f, 4f);
            _needCoinText.Text = "MAX";
        }
        _lvShowText!.SetNumber(level, "Level ");
    }

    /// <summary>Enabled and white when the balance covers the price, otherwise disabled and grey.</summary>
    public void CheckUpgradeIsEnable()
    {
        var enough = TradingManager.Instance.IsCoinEnough(NegatedPrice);
        thisBtn!.Interactable = enough;
        var tint = enough ? whiteColor : grayColor;
        if (lvShowImg is not null) lvShowImg.Color = tint;
        if (upBtnImg is not null) upBtnImg.Color = tint;
    }

    /// <summary>The panel's click: each panel buys its own upgrade.</summary>
    public virtual void OnClickUpgradeBtn()
    {
    }

    /// <summary>
    /// The texts after a purchase: the new price and level. A purchase that reaches the top level
    /// or a price past 32 bits shows MAX, as the panel would on its next start, rather than the
    /// wrapped price (x-2147483648).
    /// </summary>
    protected void ShowTexts() => ShowLevelAndPrice(Level, NegatedPrice, VariableInfo.IsUpgradeAtMax(GetType()));

    protected static void Buzz() => Haptics.Success();

    protected void RefreshCoins() => root!.UpCoinNumUITxt(TradingManager.Instance.CoinNum);
}
