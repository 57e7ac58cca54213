using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;

namespace Boardburst.PrefsCrashChild;

/// <summary>
/// Every frame, a burst of <see cref="OperationsPerFrame"/> coin credits and upgrade purchases
/// through the game's own calls, as arriving coins and panel clicks make them. Before the frame
/// ends (and its changes are written) it prints what the frame credited and spent and which
/// upgrades it bought, so the parent knows what every frame that reached the disk did.
/// </summary>
internal sealed class EconomyBurst : BehaviourComponent
{
    public const int OperationsPerFrame = 200;
    public const string FrameKey = "CrashFrame";

    private static readonly Type[] Panels = { typeof(UpMassUI), typeof(UpParachuteUI), typeof(UpSeesawUI) };

    public int Frame;

    protected override void OnUpdate()
    {
        Frame++;
        // The same frame number gives the same burst, whichever run reaches it.
        var random = new Random(Frame);
        long credited = 0, spent = 0;
        Span<int> bought = stackalloc int[3];
        for (var i = 0; i < OperationsPerFrame; i++)
        {
            if (random.Next(100) < 80)
            {
                var coins = random.Next(1, 61);
                if (!TradingManager.Instance.UpdateGlodCoin(coins)) throw new InvalidOperationException("A credit was refused.");
                credited += coins;
            }
            else
            {
                var kind = random.Next(3);
                var price = kind switch
                {
                    0 => VariableInfo.ReboundUpgradeNeedCoin,
                    1 => VariableInfo.ParachuteUpgradeNeedCoin,
                    _ => VariableInfo.SeesawUpgradeNeedCoin,
                };
                if (VariableInfo.UpdateOnReboundUpTime(Panels[kind]))
                {
                    spent -= price;
                    bought[kind]++;
                }
            }
        }
        PreferenceStore.SetInt(FrameKey, Frame);
        var stdout = Console.Out;
        stdout.WriteLine($"net {Frame} {credited} {spent} {bought[0]} {bought[1]} {bought[2]} ok");
        stdout.Flush();
    }
}
