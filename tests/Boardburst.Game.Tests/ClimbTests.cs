using Boardburst.Platform.Hosting;
using Boardburst.Platform.Storage;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>How far the climb gets on the real level at the starting time, after upgrades, and up to the trophy.</summary>
public sealed class ClimbTests
{
    private sealed class Level() : LevelTest(1080, 1920)
    {
        public new HeadlessHost Host => base.Host;

        /// <summary>The attempt ended at the trophy.</summary>
        public static bool Trophy => Game.isGetTrophy;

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

    private static int Struck(float climbSeconds, bool trophy = false)
    {
        using var level = new Level();
        var struck = level.BoardsStruck(climbSeconds);
        Assert.Equal(trophy, Level.Trophy);
        return struck;
    }

    [Fact]
    public void The_starting_climb_strikes_a_quarter_of_the_tower_and_every_upgrade_adds_a_board_or_more()
    {
        var start = Struck(VariableInfo.DefaultOnReboundUpTime);
        // The very first climb is already a climb: a quarter of the tower or more.
        Assert.InRange(start, 25, 60);
        // Five upgrades of either climb upgrade: half a second more, a board or more each.
        var upgraded = Struck(VariableInfo.DefaultOnReboundUpTime + 0.5f);
        Assert.True(upgraded >= start + 5, $"{start} boards at the start, {upgraded} after five upgrades");
        var far = Struck(VariableInfo.DefaultOnReboundUpTime + 2.5f);
        Assert.True(far >= upgraded + 20, $"{upgraded} after five upgrades, {far} after twenty-five");
        Assert.True(far < 100, $"twenty-five upgrades already reach the trophy ({far} boards)");
        // The trophy is within reach: a little over thirty upgrades climb the whole tower.
        Assert.Equal(100, Struck(VariableInfo.DefaultOnReboundUpTime + 3.5f, trophy: true));
    }
}
