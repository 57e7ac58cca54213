using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>A win screen of another kind: the procedures tell screens apart by their exact type.</summary>
public sealed class OtherWinUILogic : WinUILogic
{
}

/// <summary>The game's two procedures on the real level: one attempt after another, and the start screen before them when asked for.</summary>
public sealed class ProcedureFlowTests : LevelTest
{
    private static ProcedureBase? Current => Game.ProcedureManager.CurrentProcedure;

    private static T Opened<T>() where T : UILogicBase => Game.uIManager.GetOpenedUI<T>() ?? throw new Xunit.Sdk.XunitException($"{typeof(T).Name} is not open");

    private static Vector2 CentreOf(Transform part) => part.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center;

    private void TapOn(Transform part)
    {
        Host.Input.Tap(Host.Frame + 1, CentreOf(part));
        Host.Step(4);
    }

    public static TheoryData<string, bool> Senders => new()
    {
        { nameof(WinUILogic), true },
        { nameof(FailUILogic), true },
        { nameof(StartUILogic), false },
        { nameof(GameUILogic), false },
        { nameof(OtherWinUILogic), false },
        { "a plain object", false },
        { "nobody", false },
    };

    private static object? SenderFor(string name) => name switch
    {
        nameof(WinUILogic) => new WinUILogic(),
        nameof(FailUILogic) => new FailUILogic(),
        nameof(StartUILogic) => new StartUILogic(),
        nameof(GameUILogic) => new GameUILogic(),
        nameof(OtherWinUILogic) => new OtherWinUILogic(),
        "a plain object" => new object(),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void The_game_procedure_moves_on_only_when_exactly_the_win_or_the_fail_screen_closed(string sender, bool moves)
    {
        var game = new GameProceduce();
        var start = new StartProceduce();
        var args = new UICloseEventArgs();
        game.UICloseCall(SenderFor(sender), args);
        start.UICloseCall(SenderFor(sender), args);
        Assert.Equal(moves, game.isClose);
        Assert.Equal(sender == nameof(StartUILogic), start.isClose);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_result_screen_runs_one_more_frame_of_the_attempt_then_enters_the_game_procedure_again(bool win)
    {
        BuildTower();
        var procedure = Assert.IsType<GameProceduce>(Current);
        Host.Step(2);
        if (win) Game.GameIsWin(false);
        else Game.uIManager.OpenResidentUI<FailUILogic>();
        Host.Step(40);
        // Marks of the attempt that the next one's reset clears.
        Game.numberOfGetCoin = 37;
        Game.sumGetCoinNum = 5;
        var button = win ? Opened<WinUILogic>().UIEntity!.Transform.Find("NextBtn")! : Opened<FailUILogic>().UIEntity!.Transform.Find("NextBtn")!;

        Host.Input.Tap(Host.Frame + 1, CentreOf(button));
        Host.Step(4);
        // The release closed the screen in the frame's input; the attempt's own update still ran in
        // that frame and the procedure left and entered itself again.
        Assert.Same(procedure, Current);
        Assert.False(procedure.isClose);
        Assert.Equal((0, 0), (Game.numberOfGetCoin, Game.sumGetCoinNum));
        Assert.Null(Game.uIManager.GetOpenedUI<WinUILogic>());
        Assert.Null(Game.uIManager.GetOpenedUI<FailUILogic>());
        var screen = Opened<GameUILogic>();
        Assert.True(screen.MassPanel.SceneObject.ActiveSelf);
        Assert.Equal(0f, screen.Progress);
        Assert.Contains(Game.CursorBehaviour!, Game.behaviourBases);
    }

    [Fact]
    public void Closes_of_other_screens_leave_the_attempt_running()
    {
        BuildTower();
        Host.Step(2);
        Game.numberOfGetCoin = 12;
        var ui = Game.uIManager;
        ui.OpenResidentUI<StartUILogic>();
        ui.CloseUI<StartUILogic>();
        Game.eventManager.Throw(new OtherWinUILogic(), ReferencePool.Acquire<UICloseEventArgs>());
        Host.Step(3);
        Assert.IsType<GameProceduce>(Current);
        Assert.False(((GameProceduce)Current!).isClose);
        Assert.Equal(12, Game.numberOfGetCoin);
    }

    [Fact]
    public void The_level_badges_show_the_current_and_the_next_level_and_follow_a_level_up_at_the_next_attempt()
    {
        PreferenceStore.SetInt(LvManager.LvNumKey, 7);
        BuildTower();
        Host.Step(2);
        var screen = Opened<GameUILogic>();
        Assert.Equal(("7", "8"), screen.LevelBadges);

        LvManager.Instance.LvAddOne();
        Game.uIManager.OpenResidentUI<FailUILogic>();
        Opened<FailUILogic>().OnClickAgainBtn();
        Host.Step(2);
        Assert.Equal(("8", "9"), screen.LevelBadges);
        var twoDigits = screen.UIEntity!.Transform.Find("ProgressBar/CurrLv/Text")!.SceneObject.GetComponent<TextLabel>()!.FontSize;

        // Longer numbers get smaller letters, so that they stay inside their round badge; the last
        // level a 32-bit count holds has no next one to name.
        LvManager.Instance.SetLvNum(int.MaxValue);
        Game.uIManager.OpenResidentUI<FailUILogic>();
        Opened<FailUILogic>().OnClickAgainBtn();
        Host.Step(2);
        Assert.Equal(("2147483647", "MAX"), screen.LevelBadges);
        var tenDigits = screen.UIEntity.Transform.Find("ProgressBar/CurrLv/Text")!.SceneObject.GetComponent<TextLabel>()!.FontSize;
        Assert.True(tenDigits * 10 <= twoDigits * 2.5f, $"ten digits at {tenDigits} beside two at {twoDigits}");
    }

    [Fact]
    public void Asked_for_first_the_start_screen_shows_over_the_reset_level_and_a_tap_on_it_starts_the_first_attempt()
    {
        GameEntry.FirstProcedure = typeof(StartProceduce);
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt, 200), "the tower was not built in 200 frames");
        var start = Assert.IsType<StartProceduce>(Current);
        var startScreen = Opened<StartUILogic>();
        Host.Step(5);
        Assert.Null(Game.uIManager.GetOpenedUI<GameUILogic>());
        // A result screen closing is not the start screen's business.
        Game.uIManager.OpenResidentUI<WinUILogic>();
        Game.uIManager.CloseUI<WinUILogic>();
        Host.Step(2);
        Assert.Same(start, Current);

        TapOn(startScreen.UIEntity!.Transform.Find("TouchBtn")!);

        Assert.IsType<GameProceduce>(Current);
        Assert.Null(Game.uIManager.GetOpenedUI<StartUILogic>());
        Assert.NotNull(Game.uIManager.GetOpenedUI<GameUILogic>());
        Assert.Contains(Game.CursorBehaviour!, Game.behaviourBases);
        // The press and release on the start screen did not also count as a tap in the first attempt.
        Assert.Null(Game.JumpPeopleBehaviour);
    }

    public override void Dispose()
    {
        GameEntry.FirstProcedure = typeof(GameProceduce);
        base.Dispose();
    }
}
