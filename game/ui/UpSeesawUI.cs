/// <summary>The seesaw upgrade's panel: more climb time and a higher multiplier on the seesaw.</summary>
public class UpSeesawUI : UpgradeUIBase
{
    protected override int Level => VariableInfo.CurrSeesawUpgradeCount;

    protected override int NegatedPrice => VariableInfo.SeesawUpgradeNeedCoin;

    /// <summary>The multiplier shown for a seesaw level, computed as 32-bit floats: 1 + 0.1 × (level − 1).</summary>
    public static float MultiplierFor(int level) => 1f + 0.1f * (level - 1);

    public override void OnClickUpgradeBtn()
    {
        if (!VariableInfo.UpdateOnReboundUpTime(typeof(UpSeesawUI))) return;
        GameAudio.Play(GameAudio.Purchase);
        GameManager.Instance.ChangeSeesawMultiPowerTxt(MultiplierFor(Level));
        RefreshCoins();
        root!.CheckAllBtnIsEnable();
        Buzz();
        ShowTexts();
    }
}
