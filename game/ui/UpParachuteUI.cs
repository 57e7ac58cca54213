/// <summary>The parachute upgrade's panel; its type names the parachute upgrade.</summary>
public class UpParachuteUI : UpgradeUIBase
{
}
