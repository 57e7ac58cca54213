using Boardburst.Platform.Hosting;
using Boardburst.Platform.Storage;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>How far the climb gets on the real level at the starting time and after upgrades.</summary>
public sealed class ClimbTests
{
    private sealed class Level() : LevelTest(1080, 1920)
    {
        public new HeadlessHost Host => base.Host;

        /// <summary>One good drop with the climb time stored as <paramref name="climbSeconds"/>: the boards struck on the way up.</summary>
        public int BoardsStruck(float climbSeconds)
        {
            PreferenceStore.SetFloat(VariableInfo.OnReboundUpTimeSaveKey, climbSeconds);
            BuildTower();
            Assert.True(Host.RunUntil(() => Game.cursorTrans.Position.X is >= -3.0f and <= -1.8f, 600), "the cursor never came over the seesaw");
            Host.Input.Tap(Host.Frame + 1, new(540f, 900f));
            Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, 60 * 40), "no win screen");
            return Game.numberOfGetCoin;
        }
    }

    private static int Struck(float climbSeconds)
    {
        using var level = new Level();
        return level.BoardsStruck(climbSeconds);
    }

    [Fact]
    public void The_starting_climb_strikes_a_few_boards_and_upgrades_raise_it()
    {
        var start = Struck(VariableInfo.DefaultOnReboundUpTime);
        Assert.InRange(start, 2, 15);
        // Five upgrades of either climb upgrade: half a second more.
        var upgraded = Struck(VariableInfo.DefaultOnReboundUpTime + 0.5f);
        Assert.True(upgraded >= start + 2, $"{start} boards at the start, {upgraded} after five upgrades");
        var far = Struck(VariableInfo.DefaultOnReboundUpTime + 3f);
        Assert.True(far >= upgraded + 10, $"{upgraded} after five upgrades, {far} after thirty");
    }
}
