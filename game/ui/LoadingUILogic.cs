using System.Globalization;
using Boardburst.Platform.UI;
using Torvex.UI;

/// <summary>The loading screen: a bar that fills as the tower's boards are made.</summary>
[UIResource("", "", "", UIType.Camera, "World")]
public class LoadingUILogic : UILogicResident
{
    private Image? _fill;
    private TextLabel? _count;
    private int _shownBuilt = -1;

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress => _fill?.FillAmount ?? 0f;

    public override void OnInit()
    {
        base.OnInit();
        _fill = ScreenParts.Component<Image>(ScreenParts.Child(UIEntity!, "Bar"), "Fill");
        _count = ScreenParts.Component<TextLabel>(UIEntity!.Transform, "Count");
    }

    /// <summary>
    /// Shows <paramref name="built"/> of <paramref name="total"/> boards made, counted as the
    /// player counts the tower: in <paramref name="towerBoards"/> boards. The routine also makes
    /// the board above the tower, which is no board to climb, so the count and the bar share one
    /// share of the work and both are full only when the last board is made.
    /// </summary>
    public void Show(int built, int total, int towerBoards)
    {
        if (built == _shownBuilt || _fill is null) return;
        _shownBuilt = built;
        var share = total > 0 ? Math.Clamp(built / (float)total, 0f, 1f) : 1f;
        _fill.FillAmount = share;
        var counted = built >= total ? towerBoards : Math.Min(towerBoards, (int)(share * towerBoards));
        _count!.Text = counted.ToString(CultureInfo.InvariantCulture) + " / " + towerBoards.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the count reads.</summary>
    public string CountText => _count?.Text ?? "";
}
