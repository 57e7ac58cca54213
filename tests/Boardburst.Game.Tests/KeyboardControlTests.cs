using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;

namespace Boardburst.Game.Tests;

/// <summary>
/// The keyboard beside the touch, played through scripted keys on the real level: the space bar
/// drops and opens the parachute, the arrows steer within the drag's bounds, Escape pauses
/// (time stands still, nothing is written) and resumes.
/// </summary>
public sealed class KeyboardControlTests : LevelTest
{
    private const int Patience = 60 * 30;

    private void Press(Key key) => Host.Input.KeyDown(Host.Frame + 1, key);

    private void DropWithSpaceOverTheTarget()
    {
        Assert.True(Host.RunUntil(() => Game.cursorTrans.Position.X is >= -3.2f and <= -1.6f, 600), "the cursor never came over the target");
        Press(Key.Space);
        Host.Step(2);
    }

    private static bool Descending => Game.DownBehaviour is { } d && Game.behaviourBases.Contains(d);

    private void FallToTheParachuteMoment()
    {
        BuildTower();
        DropWithSpaceOverTheTarget();
        Assert.True(Host.RunUntil(() => Descending, Patience), "the climb never ended");
    }

    [Fact]
    public void Space_while_aiming_drops_the_jumper_from_the_cursor_even_with_the_pointer_on_a_card()
    {
        BuildTower();
        // The pointer rests on an upgrade card: a click there is the card's, the space bar is still a drop.
        var card = Game.uIManager.GetOpenedUI<GameUILogic>()!.MassPanel.Transform.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center;
        Host.Input.Move(Host.Frame + 1, card);
        Host.Step();
        Assert.True(Game.IsAiming);
        DropWithSpaceOverTheTarget();
        Assert.False(Game.IsAiming);
        Assert.NotNull(Game.JumpPeopleBehaviour);
        Assert.Contains(Game.JumpPeopleBehaviour, Game.behaviourBases);
        Assert.True(Host.RunUntil(() => Game.reboundMan.Position.Y > 4f, Patience), "the good drop threw no flyer");
    }

    [Fact]
    public void Space_on_the_way_down_opens_the_parachute_once_and_space_during_the_climb_does_nothing()
    {
        BuildTower();
        DropWithSpaceOverTheTarget();
        Assert.True(Host.RunUntil(() => Game.reboundMan.Position.Y > 8f, Patience));
        Press(Key.Space);
        Host.Step(2);
        Assert.False(Descending);
        Assert.True(Host.RunUntil(() => Descending, Patience), "the climb never ended");
        Assert.False(Game.DownBehaviour!.isHaveParachute);
        Press(Key.Space);
        Host.Step(2);
        Assert.True(Game.DownBehaviour.isHaveParachute);
        var openFor = Game.DownBehaviour.OnParachuteTime;
        Assert.True(openFor > 0f);
        // A second press in the same descent neither closes it nor starts its time again.
        Press(Key.Space);
        Host.Step(2);
        Assert.True(Game.DownBehaviour.isHaveParachute);
        Assert.True(Game.DownBehaviour.OnParachuteTime > openFor);
    }

    public static TheoryData<Key, int> Arrows => new() { { Key.Right, 1 }, { Key.Left, -1 } };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_held_under_the_open_parachute_steers_to_the_drag_bound_and_no_further(Key arrow, int direction)
    {
        FallToTheParachuteMoment();
        // Without a parachute the drag does not steer, nor does the arrow.
        var before = Game.reboundMan.Position.X;
        Host.Input.KeyHold(Host.Frame + 1, arrow);
        Host.Step(5);
        // (The drag's screen-to-world round trip leaves float noise, no movement.)
        Assert.Equal(before, Game.reboundMan.Position.X, 3);

        Press(Key.Space);
        Host.Step(2);
        Assert.True(Game.DownBehaviour!.isHaveParachute);
        Host.Step(3);
        Assert.True((Game.reboundMan.Position.X - before) * direction > 0f, "the arrow did not steer");

        // Fast steering reaches the bound well within the parachute's life: it stops there.
        Game.SceneObject.GetComponent<GameKeys>()!.arrowSteerSpeed = 20f;
        Host.Step(20);
        var bound = direction > 0 ? Game.limitMaxX : Game.limitMinX;
        Assert.Equal(bound, Game.reboundMan.Position.X, 3);
        Host.Input.KeyUp(Host.Frame + 1, arrow);
        Host.Step();
    }

    public static TheoryData<string> PausePhases => new() { "aiming", "climb", "parachute" };

    [Theory]
    [MemberData(nameof(PausePhases))]
    public void Escape_stops_time_and_touch_without_writing_and_escape_again_lets_the_attempt_go_on(string phase)
    {
        BuildTower();
        if (phase != "aiming")
        {
            DropWithSpaceOverTheTarget();
            Assert.True(Host.RunUntil(() => Game.reboundMan.Position.Y > 6f, Patience));
        }
        if (phase == "parachute")
        {
            Assert.True(Host.RunUntil(() => Descending, Patience));
            Press(Key.Space);
            Host.Step(2);
        }
        var watched = phase == "aiming" ? Game.cursorTrans : Game.reboundMan;
        var written = new List<string>();
        PreferenceStore.ValueSet += written.Add;

        Press(Key.Escape);
        Host.Step(2);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(0f, FrameTime.TimeScale);
        Assert.NotNull(Game.uIManager.GetOpenedUI<PauseUILogic>());
        var at = watched.Position;
        var clock = FrameTime.Time;
        var parachuteTime = Game.DownBehaviour?.OnParachuteTime;
        // A tap and the space bar under the pause reach nothing; the screenshot tool's resume key does not start time.
        Host.Input.Tap(Host.Frame + 1, new Vector2(540f, 1000f));
        Press(Key.Space);
        Host.Input.KeyDown(Host.Frame + 4, Key.O);
        Host.Step(90);
        Assert.Equal(at, watched.Position);
        Assert.Equal(clock, FrameTime.Time);
        Assert.Equal(0f, FrameTime.TimeScale);
        Assert.Equal(parachuteTime, Game.DownBehaviour?.OnParachuteTime);
        Assert.Equal(phase == "aiming", Game.IsAiming);
        // Nothing is written while the game stands still.
        Assert.Empty(written);

        Press(Key.Escape);
        Host.Step(2);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, FrameTime.TimeScale);
        Assert.Null(Game.uIManager.GetOpenedUI<PauseUILogic>());
        Host.Step(10);
        Assert.NotEqual(at, watched.Position);
        Assert.True(FrameTime.Time > clock);
        // The attempt goes on: the coins of the boards struck just before the peak land in the
        // counter and the flyer touches loose coins as it falls, which credits them. Nothing else
        // is written.
        Assert.All(written, key => Assert.Equal(TradingManager.GOLDCOINNUM, key));
        PreferenceStore.ValueSet -= written.Add;
    }
}
