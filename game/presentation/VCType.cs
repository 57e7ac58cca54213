/// <summary>The two virtual cameras of the level.</summary>
public enum VCType
{
    defaultVc = 0,
    upMovementVc = 1,
}
