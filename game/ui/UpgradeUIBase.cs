using Boardburst.Platform;

/// <summary>
/// An upgrade panel of the game screen. Its class names the upgrade it buys
/// (<see cref="UpMassUI"/>, <see cref="UpParachuteUI"/>, <see cref="UpSeesawUI"/>), and that
/// class is what <see cref="VariableInfo"/> is handed to tell the upgrades apart.
/// </summary>
public abstract class UpgradeUIBase : BehaviourComponent
{
    /// <summary>The panel's click: each panel buys its own upgrade.</summary>
    public virtual void OnClickUpgradeBtn()
    {
    }
}
