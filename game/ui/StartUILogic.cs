/*
 * Wires the tap button in OnInit and restarts the hint animations in OnOpen; a tap only closes the
 * screen.
 */
using Boardburst.Platform.Tweening;
using Boardburst.Platform.UI;
using Torvex.UI;

/// <summary>The start screen: one tap anywhere closes it.</summary>
[UIResource("", "", "", UIType.Camera, "World")]
public class StartUILogic : UILogicResident
{
    private Button? _touchBtn;
    private Tween? _pulse;

    public override void OnInit()
    {
        base.OnInit();
        _touchBtn = ScreenParts.Button(UIEntity!, "TouchBtn");
        _touchBtn.OnClick.AddListener(OnClickTouchBtn);
    }

    public override void OnOpen(object[] args)
    {
        base.OnOpen(args);
        // "Text" and "Hand" are optional: a template without them just skips the animation, while
        // a missing "TouchBtn" throws in OnInit.
        if (_touchBtn!.Transform.Find("Text") is { } text) _pulse = WinUILogic.Pulse(text, _pulse);
        if (_touchBtn.Transform.Find("Hand") is { } hand) GameUILogic.TapHand(hand);
    }

    public void OnClickTouchBtn() => Close();
}
