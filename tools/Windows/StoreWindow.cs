using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;

/// <summary>The store: a screen with a buy button; A closes it, C opens it again while it updates.</summary>
public sealed class StoreWindow : BaseWindow
{
    public const string TemplatePath = "Windows/UI/StoreWindow";

    public StoreWindow()
    {
        resident = false;
        windowType = WindowType.StoreWindow;
        resName = TemplatePath;
    }

    protected override void OnAddListener()
    {
        base.OnAddListener();
        foreach (var button in buttonArr)
            if (button.SceneObject.Name == "BuyBtn") button.OnClick.AddListener(OnBuyBtnOnClick);
    }

    public void OnBuyBtnOnClick() => EngineLog.Info("OnClick BuyBtn");

    public override void OnUpdate(float elapseSeconds)
    {
        base.OnUpdate(elapseSeconds);
        if (PlayerInput.KeyDown(Key.A)) Close();
        if (PlayerInput.KeyDown(Key.C)) Open();
    }
}
