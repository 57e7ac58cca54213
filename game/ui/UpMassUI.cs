/*
 * Buys one level through VariableInfo, then brings the coins, buttons, texts and jumper into line
 * with the new level.
 */
using Torvex;

/// <summary>The mass upgrade's panel: more climb time and a bigger jumper.</summary>
public class UpMassUI : UpgradeUIBase
{
    protected override int Level => VariableInfo.CurrReboundUpUpgradeCount;

    protected override int NegatedPrice => VariableInfo.ReboundUpgradeNeedCoin;

    public override void OnClickUpgradeBtn()
    {
        if (!VariableInfo.UpdateOnReboundUpTime(typeof(UpMassUI))) return;
        GameAudio.Play(GameAudio.Purchase);
        var game = GameManager.Instance;
        RefreshCoins();
        Buzz();
        game.gameEff?.jumpManEff?.Play();
        root!.CheckAllBtnIsEnable();
        ShowTexts();
        // Level is read after the purchase: a step of 0.1 at level 3 gives 0.3, capped at
        // MaxJumpManSize.
        game.ChangeJumpManSize(MathF.Min(game.upgradeOneceManSizeChange * Level, GameManager.MaxJumpManSize));
    }
}
