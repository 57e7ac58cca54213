using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>The real level, standing: its tower is drawn from merged buffers, and looks as it does drawn mesh by mesh.</summary>
public sealed class LevelMergedDrawingTests : WindowFixture
{
    [Fact]
    public void The_standing_tower_of_the_level_is_drawn_merged_and_looks_the_same()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt, 20_000), "the tower was never built");
        var until = FrameTime.Time + 1f;
        Assert.True(Host.RunUntil(() => FrameTime.Time >= until, 20_000));

        // Every fragment of every board shares the board material and stands still until a burst.
        var fragments = 0;
        foreach (var r in RenderWorld.MeshRenderers)
            if (r.SharedMaterial.Name == "Board" && !r.HasOwnMaterial) fragments++;
        Assert.True(fragments >= 500, $"{fragments} board fragments");
        Assert.True(Host.MeshesMerged >= fragments, $"{Host.MeshesMerged} merged of {fragments} board fragments");

        // Standing, nothing is rebuilt from frame to frame.
        var rebuilds = Host.BatchRebuilds;
        Host.Step(10);
        Assert.Equal(rebuilds, Host.BatchRebuilds);
        // Time stopped, so that the two pictures show the same moment.
        FrameTime.TimeScale = 0f;
        Host.Step(2);
        MergedDrawingCaptureTests.MergedMatchesUnmerged(Host, CaptureFrame, "level");
    }
}
