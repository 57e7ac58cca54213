using Boardburst.Platform.Storage;
using Boardburst.Platform.Tweening;
using Boardburst.Platform.UI;
using Torvex.UI;

/// <summary>The result after a failed drop or landing; its button starts the next attempt.</summary>
[UIResource("AssetBundleName", "AssetPath", "ResourcePath", UIType.Camera, "World")]
public class FailUILogic : UILogicResident
{
    private Button? _againBtn;
    private Tween? _pulse;

    public override void OnInit()
    {
        base.OnInit();
        _againBtn = ScreenParts.Button(UIEntity!, "NextBtn");
        _againBtn.OnClick.AddListener(OnClickAgainBtn);
        _pulse = WinUILogic.PreparePulse(_againBtn.Transform);
    }

    public override void OnOpen(object[] args)
    {
        base.OnOpen(args);
        GameAudio.Play(GameAudio.Fail);
        // The last handle goes in and the returned one is kept, so the next open hands over the
        // newest tween.
        _pulse = WinUILogic.Pulse(_againBtn!.Transform, _pulse);
    }

    /// <summary>The attempt is over and the game goes on to the next one: what it earned is on disk first.</summary>
    public override void OnClose()
    {
        PreferenceStore.SaveBeforeNextFrame();
        base.OnClose();
    }

    public void OnClickAgainBtn() => Close();
}
