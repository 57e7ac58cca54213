using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Input;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;

namespace Boardburst.Window.Tests;

/// <summary>
/// The real level played in the window by scripted taps, captured at every phase: aiming, the
/// drop, the launch, the climb through bursting boards, the peak, the parachute, the landing,
/// the win screen, and a missed drop with the fail screen. With BOARDBURST_KEEP_CAPTURES set the
/// pictures are kept (the README's come from here).
/// </summary>
public sealed class GamePhaseCaptureTests : GameWindowFixture
{
    private static Vector2 PlayArea => new(Screen.Width * 0.5f, Screen.Height * 0.55f);

    private void Tap(Vector2 at) => Script.Tap(Host.Frame + 1, at);

    private void TapWhenCursorIn(float x0, float x1)
    {
        Assert.True(Host.RunUntil(() => Game.cursorTrans.Position.X >= x0 && Game.cursorTrans.Position.X <= x1, Patience));
        Tap(PlayArea);
        Host.Step(2);
    }

    private static Vector2 ScreenPointOf(SceneObject uiPart)
    {
        var r = uiPart.GetComponent<RectLayout>()!.ScreenRect;
        return r.Center;
    }

    [Fact]
    public void Every_phase_of_an_attempt_shows_in_the_window()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null, Patience));
        // The veil that fades into the first attempt runs on the real clock: wait until it has cleared.
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience));
        Host.Step(20);
        CaptureFrame("phase-aiming.png");
        // The upgrade cards sit at the bottom and are greyed on a first run (nothing to spend).
        var game = Game.uIManager.GetOpenedUI<GameUILogic>()!;
        Assert.False(game.MassPanel.thisBtn!.Interactable);

        TapWhenCursorIn(-3.0f, -1.8f);
        Assert.True(Host.RunUntil(() => Game.JumpPeopleBehaviour is not null && Game.jumpPeopleTrans.Position.X < 0.2f, Patience));
        var drop = CaptureFrame("phase-drop.png");
        // The aiming marker stays where the tap stopped it (the tap hint and its hand are hidden
        // by then, so nothing of the screen lies over it): red where the camera puts it.
        var marker = Camera.Main!.WorldToScreenPoint(Game.cursorTrans.Position);
        var markerColour = drop.GetPixel((int)marker.X, (int)marker.Y);
        Assert.True(markerColour is { R: > 0.8f, G: < 0.5f, B: < 0.5f }, $"the aiming marker at {marker} shows {markerColour}");

        Assert.True(Host.RunUntil(() => Game.reboundMan.Position.Y > 4f, Patience), "the flyer was never thrown");
        CaptureFrame("phase-launch.png");

        Assert.True(Host.RunUntil(() => Game.numberOfGetCoin >= 6, Patience), "the climb struck too few boards");
        CaptureFrame("phase-climb.png");

        Assert.True(Host.RunUntil(() => Game.DownBehaviour is { } d && Game.behaviourBases.Contains(d), Patience), "the climb never ended");
        Host.Step(3);
        CaptureFrame("phase-peak.png");

        Tap(PlayArea);
        Host.Step(2);
        Assert.True(Game.DownBehaviour!.isHaveParachute);
        // Steer to the right while the parachute is open.
        var from = PlayArea;
        for (var i = 1; i <= 8; i++) Script.Move(Host.Frame + i, from + new Vector2(6f * i, 0f));
        Host.Step(10);
        CaptureFrame("phase-parachute.png");

        Assert.True(Host.RunUntil(() => Game.reboundMan.Position.Y < 3f, Patience), "the flyer never came down");
        CaptureFrame("phase-landing.png");

        Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, Patience), "no win screen");
        WaitSeconds(0.8f);
        var win = CaptureFrame("phase-win.png");
        var winScreen = Game.uIManager.GetOpenedUI<WinUILogic>()!;
        var card = winScreen.UIEntity!.Transform.Find("CalculateBg")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        var cardColour = win.GetPixel((int)(card.X + card.Width * 0.5f), (int)(card.Y + card.Height * 0.9f));
        Assert.True(cardColour is { R: > 0.9f, G: > 0.9f, B: > 0.9f }, $"the result card is {cardColour}");

        // The next attempt: a drop outside the landing end fails.
        Tap(ScreenPointOf(winScreen.UIEntity!.Transform.Find("NextBtn")!.SceneObject));
        Assert.True(Host.RunUntil(() => Game.behaviourBases.Contains(Game.CursorBehaviour!), Patience), "no next attempt");
        TapWhenCursorIn(0.0f, 2.0f);
        Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<FailUILogic>() is not null, Patience), "no fail screen");
        WaitSeconds(0.3f);
        var fail = CaptureFrame("phase-fail.png");
        var title = Game.uIManager.GetOpenedUI<FailUILogic>()!.UIEntity!.Transform.Find("Title")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        var pinks = 0;
        for (var x = (int)title.X; x < (int)(title.X + title.Width); x++)
            if (fail.GetPixel(x, (int)(title.Y + title.Height * 0.5f)) is { R: > 0.85f, G: < 0.6f }) pinks++;
        Assert.True(pinks > 20, $"{pinks} pink pixels across the fail title");
    }

    [Fact]
    public void The_trophy_and_the_first_aim_of_the_next_level_show_in_the_window()
    {
        LoadGameLevel();
        // A climb time bought long ago: the first climb goes all the way up. 5.5 s is just enough
        // at an even 60 frames a second; the window's frames follow the real clock, and on a
        // loaded machine their uneven steps can end that climb a board short, so allow plenty.
        Boardburst.Platform.Storage.PreferenceStore.SetFloat(VariableInfo.OnReboundUpTimeSaveKey, 8f);
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null, Patience));
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience));
        TapWhenCursorIn(-3.0f, -1.8f);

        // The last board bursts under the trophy.
        Assert.True(Host.RunUntil(() => Game.numberOfGetCoin >= 99, Patience), "the climb never reached the top");
        var top = CaptureFrame("phase-trophy.png");
        var cup = Camera.Main!.WorldToScreenPoint(Game.trophyTrans!.Position + new Vector3(0f, 0.75f, 0f));
        Assert.True(cup.X is > 0f and < 540f && cup.Y is > 0f and < 960f, $"the trophy is off the screen at {cup}");
        var gold = top.GetPixel((int)cup.X, (int)cup.Y);
        Assert.True(gold is { R: > 0.7f, G: > 0.5f, B: < 0.4f }, $"the trophy's cup at {cup} shows {gold}");
        Assert.True(Host.RunUntil(() => Game.isGetTrophy, Patience), "no trophy");
        Assert.True(Host.RunUntil(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, Patience), "no win screen");
        Assert.Equal(2, LvManager.Instance.CurrLvNum);

        // The next level: its first aim, under boards of the next colour.
        WaitSeconds(0.8f);
        Tap(ScreenPointOf(Game.uIManager.GetOpenedUI<WinUILogic>()!.UIEntity!.Transform.Find("NextBtn")!.SceneObject));
        Assert.True(Host.RunUntil(() => Game.IsAiming, Patience), "no next attempt");
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience));
        Host.Step(20);
        var next = CaptureFrame("phase-level2.png");
        Assert.Equal(new Color(0f, 1f, 1f, 1f), Game.boardMaterial!.Color);
        // The lowest board, at the top of the picture behind the tap hint: cyan, where the first
        // level's was yellow (the sky is lighter and never this green).
        var board = Camera.Main!.WorldToScreenPoint(CreateExploBoard.Instance.CreateParent!.GetChild(0).Position);
        var cyans = 0;
        for (var y = (int)board.Y - 20; y <= (int)board.Y + 20; y += 2)
            for (var x = 0; x < 540; x += 2)
                if (next.GetPixel(x, y) is { R: < 0.3f, G: > 0.6f, B: > 0.6f }) cyans++;
        Assert.True(cyans > 100, $"{cyans} cyan pixels along the first board at {board}");
    }
}
