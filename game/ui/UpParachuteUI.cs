/// <summary>The parachute upgrade's panel: a longer parachute.</summary>
public class UpParachuteUI : UpgradeUIBase
{
    protected override int Level => VariableInfo.CurrParachuteLifeTimeUpgradeCount;

    /// <summary>
    /// Kept negative: -50 here is shown as x50.
    /// </summary>
    protected override int NegatedPrice => VariableInfo.ParachuteUpgradeNeedCoin;

    public override void OnClickUpgradeBtn()
    {
        // The type picks which upgrade is bought; on false the click ends with no sound or
        // refresh.
        if (!VariableInfo.UpdateOnReboundUpTime(typeof(UpParachuteUI))) return;
        GameAudio.Play(GameAudio.Purchase);
        RefreshCoins();
        GameManager.Instance.gameEff?.reboundManEff?.Play();
        Buzz();
        // The balance has changed, so all three panels are rechecked.
        root!.CheckAllBtnIsEnable();
        ShowTexts();
    }
}
