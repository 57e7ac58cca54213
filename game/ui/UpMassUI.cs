/// <summary>The mass upgrade's panel; its type names the mass upgrade.</summary>
public class UpMassUI : UpgradeUIBase
{
}
