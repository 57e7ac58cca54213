using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>
/// Each clue on screen belongs to its own phase: the red aiming marker to the aim and its drop,
/// the "TAP!" bubble beside the flyer to the way down until the parachute opens. A flight that
/// lands without the parachute shows neither on its way down nor behind the win card.
/// </summary>
public sealed class PhaseCluesWindowTests : GameWindowFixture
{
    private static bool Red(Color c) => c is { R: > 0.8f, G: < 0.45f, B: < 0.5f };

    /// <summary>Red pixels in a small square round <paramref name="at"/> (screen pixels, origin bottom left).</summary>
    private static int RedAround(Texture shot, Vector3 at)
    {
        var red = 0;
        for (var y = (int)at.Y - 6; y <= (int)at.Y + 6; y++)
            for (var x = (int)at.X - 6; x <= (int)at.X + 6; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && Red(shot.GetPixel(x, y))) red++;
        return red;
    }

    private static bool OnScreen(Vector3 p) => p.Z > 0f && p.X >= 10f && p.Y >= 10f && p.X < Screen.Width - 10f && p.Y < Screen.Height - 10f;

    [Fact]
    public void The_marker_and_the_tap_bubble_show_only_in_their_own_phase()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.IsAiming, Patience), "no aiming phase");
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience), "the veil never cleared");
        var marker = Game.cursorTrans;
        var bubble = Game.reboundCanvas!._guidHand!.SceneObject;
        Host.Step(5);
        var aiming = CaptureFrame("clues-aiming.png");
        Assert.True(marker.SceneObject.ActiveInHierarchy, "no marker while aiming");
        Assert.True(RedAround(aiming, Camera.Main!.WorldToScreenPoint(marker.Position)) > 20, "the marker is not red on screen while aiming");

        Assert.True(Host.RunUntil(() => marker.Position.X is >= -3.0f and <= -1.8f, Patience), "the cursor never came over the seesaw");
        Script.Tap(Host.Frame + 1, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f));
        Host.Step(2);
        Assert.False(Game.IsAiming);
        Assert.True(marker.SceneObject.ActiveInHierarchy, "the marker went with the tap, before the jumper fell onto it");

        // From the throw on, the marker is gone.
        Assert.True(Host.RunUntil(() => Game.reboundMan.Position.Y > 4f, Patience), "the flyer was never thrown");
        Assert.False(marker.SceneObject.ActiveInHierarchy, "the marker stays up after the drop");

        // The way down with no tap: the bubble asks for one; the marker, in view again, stays away.
        Assert.True(Host.RunUntil(() => Game.DownBehaviour is { } d && Game.behaviourBases.Contains(d), Patience), "the climb never ended");
        Host.Step(3);
        Assert.True(bubble.ActiveInHierarchy, "no tap bubble on the way down");
        Assert.True(Host.RunUntil(() => OnScreen(Camera.Main!.WorldToScreenPoint(marker.Position)) || Game.uIManager.GetOpenedUI<WinUILogic>() is not null, Patience));
        var fall = CaptureFrame("clues-fall.png");
        var markerAt = Camera.Main!.WorldToScreenPoint(marker.Position);
        if (OnScreen(markerAt))
            Assert.True(RedAround(fall, markerAt) == 0, $"the marker shows at {markerAt} on the way down");
        Assert.False(marker.SceneObject.ActiveInHierarchy, "the marker came back on the way down");

        // Landing without the parachute: the win card alone, no bubble behind it.
        Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, Patience), "no landing");
        var until = FrameTime.Time + 0.8f;
        Assert.True(Host.RunUntil(() => FrameTime.Time >= until, Patience));
        CaptureFrame("clues-win.png");
        Assert.False(bubble.ActiveInHierarchy, "the tap bubble stays up behind the win card");

        // The next attempt aims with its marker again.
        var next = Game.uIManager.GetOpenedUI<WinUILogic>()!.UIEntity!.Transform.Find("NextBtn")!.SceneObject.GetComponent<Boardburst.Platform.UI.RectLayout>()!.ScreenRect.Center;
        Script.Tap(Host.Frame + 1, next);
        Assert.True(Host.RunUntil(() => Game.IsAiming, Patience), "no next attempt");
        Assert.True(marker.SceneObject.ActiveInHierarchy, "no marker in the next attempt's aim");
    }
}
