using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Input;
using Boardburst.Platform.Resources;

namespace Boardburst.Window.Tests;

/// <summary>
/// The shortest press there is, through the window's own mouse and keyboard: a click or a space
/// bar whose press and release reach the window between two frames still drops the jumper.
/// </summary>
public sealed class QuickTapWindowTests : WindowFixture
{
    private const int Patience = 20_000;

    private static GameManager Game => GameManager.Instance;

    /// <summary>In the play area, clear of the upgrade cards and the counter.</summary>
    private static Vector2 PlayArea => new(Screen.Width * 0.5f, Screen.Height * 0.45f);

    [Theory]
    [InlineData("click")]
    [InlineData("space")]
    public void A_press_and_release_inside_one_frame_drops_the_jumper(string how)
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.IsAiming, Patience), "no aiming phase");
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience), "the veil never cleared");
        Host.MovePointer(PlayArea);
        Host.Step(3);
        Assert.Equal(PlayArea, PlayerInput.PointerPosition);
        Assert.True(Game.IsAiming);

        var downs = 0;
        var upsInTheSameFrame = 0;
        if (how == "click") FakeInput.Click();
        else FakeInput.TapSpace();
        // The frame that polls both events, then the one that reads them, then a few more: the
        // tap counts in exactly one frame.
        for (var i = 0; i < 6; i++)
        {
            Host.Step();
            var down = how == "click" ? PlayerInput.PointerDown : PlayerInput.KeyDown(GameKeys.TapKey);
            var up = how == "click" ? PlayerInput.PointerUp : PlayerInput.KeyUp(GameKeys.TapKey);
            if (down) downs++;
            if (down && up) upsInTheSameFrame++;
        }

        Assert.False(Game.IsAiming, $"the {how} was lost: the marker still sweeps");
        Assert.NotNull(Game.JumpPeopleBehaviour);
        Assert.Equal(1, downs);
        Assert.Equal(1, upsInTheSameFrame);
        if (how == "click") Assert.Equal(PlayArea, PlayerInput.PointerPosition);
        Host.Step(3);
        Assert.False(PlayerInput.PointerHeld || PlayerInput.KeyHeld(GameKeys.TapKey), "the tap left something held");
    }
}
