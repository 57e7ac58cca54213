using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>
/// The level's trophy fireworks in the window: drawn by the effects camera over whatever the
/// main camera shows, wherever the main camera has gone.
/// </summary>
public sealed class LevelFireworksCaptureTests : WindowFixture
{
    private static GameManager Game => GameManager.Instance;

    [Fact]
    public void The_fireworks_burst_over_the_sky_high_above_the_level()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null, 20_000));
        // As at a trophy win: the virtual cameras let go and the main camera is far up the tower.
        Game.vcController.GetRidOfVc();
        Game.MainCamera.Transform.Position += new Vector3(0f, 150f, 0f);
        Host.Step(3);
        var before = CaptureFrame("level-fireworks-before.png");

        var fireworks = Game.fireworkEff!;
        var eff = fireworks.Transform.Parent!.SceneObject.GetComponent<Camera>()!;
        fireworks.Play();
        // Half a second of game time, however long the frames of a loaded machine take.
        var start = FrameTime.Time;
        while (FrameTime.Time - start < 0.5f) Host.Step();
        Assert.True(fireworks.IsPlaying);
        var after = CaptureFrame("level-fireworks.png");

        var centre = eff.WorldToScreenPoint(fireworks.Transform.Position);
        var changed = 0;
        var bright = 0;
        var radius = (int)(Screen.Height * 0.25f);
        for (var y = Math.Max(0, (int)centre.Y - radius); y < Math.Min(Screen.Height, (int)centre.Y + radius); y += 2)
            for (var x = Math.Max(0, (int)centre.X - radius); x < Math.Min(Screen.Width, (int)centre.X + radius); x += 2)
            {
                var a = before.GetPixel(x, y);
                var b = after.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.3f) continue;
                changed++;
                // Pink turning gold: red with more blue than green, which neither the sky, the
                // yellow boards nor the gold coins have.
                if (b.R > 0.8f && b.B > b.G) bright++;
            }
        Assert.True(bright > 150, $"{bright} of {changed} sampled pixels that changed around the burst at {centre} are firework-coloured");
    }
}
