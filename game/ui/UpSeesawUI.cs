/// <summary>The seesaw upgrade's panel; its type names the seesaw upgrade.</summary>
public class UpSeesawUI : UpgradeUIBase
{
}
