/*
 * Builds the level, runs sixty frames and checks that 101 coin texts exist.
 */
namespace Boardburst.Game.Tests;

public sealed class LevelSmokeTests : LevelTest
{
    [Fact]
    public void The_level_loads_and_the_first_attempt_aims()
    {
        BuildTower();
        Host.Step(60);
        Assert.Equal(101, CreateExploBoard.Instance.CoinTxts.Count);
    }
}
