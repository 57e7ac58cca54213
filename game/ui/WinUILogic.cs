using System.Globalization;
using System.Numerics;
using Boardburst.Platform;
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
        Tweens.Scale(_calculateBg, Vector3.One, PopSeconds).WithEase(Ease.OutBack);
    }

    public void UpdateCalculateCoinUI(object? sender, GlobalEventArgs e)
    {
        var total = ((UpdateCalculateCoinEventArgs)e).calculateCoinNum;
        ShownTotal = total;
        _calculateCoinTxt!.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickNextBtn() => Close();
}
