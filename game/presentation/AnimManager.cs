/// <summary>Holds the two characters' animator wrappers, registered by the level lookup.</summary>
public sealed class AnimManager : SingletonMono<AnimManager>
{
    public JumpManAnim? jumpManAnim;
    public ReboundManAnim? reboundManAnim;

    /// <summary>Both characters back to idle at once.</summary>
    public void AnimResetState()
    {
        jumpManAnim?.ResetState();
        reboundManAnim?.ResetState();
    }
}
