/*
 * Drives whole attempts by queuing input for a coming frame, stepping the host until a condition
 * holds and then asserting on the game's state. An attempt passes from aiming through the drop,
 * launch, climb and descent to a win or fail screen, and NextAttempt leads from there back to
 * aiming. Each test builds the tower before it uses Game, because the helpers read objects that
 * belong to the built level. Tests that look at strikes or totals call Record before the tap, so
 * that the two lists fill while the host steps.
 */
using System.Numerics;
using Boardburst.Platform.Animation;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.Platform.Tweening;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>
/// Whole attempts on the real level, played by scripted taps and drags: the drop, the launch,
/// the climb through the tower, the fall with the parachute, the landing and the screens.
/// </summary>
public sealed class GameLoopTests : LevelTest
{
    /// <summary>
    /// An upper limit in frames, 3600 or one minute at 60 frames a second, so that a condition that
    /// never comes fails the test instead of hanging it.
    /// </summary>
    private const int Patience = 60 * 60;
    /// <summary>
    /// Kept in the order of the events, so the first entry is the first strike. It stays empty
    /// until Record has subscribed.
    /// </summary>
    private readonly List<(int Price, bool Up)> _strikes = new();
    /// <summary>
    /// The balance is read inside the handler, because coins that land afterwards raise it and a
    /// later reading could no longer be compared with the total.
    /// </summary>
    private readonly List<(int Total, int BalanceThen)> _totals = new();

    private static Vector2 PlayArea => new(540f, 900f);

    private static UIManager UI => Game.uIManager;

    private void Record()
    {
        Game.eventManager.Subscribe(StrikeBoardEventArgs.EventId, (_, e) =>
        {
            // Only the two values are kept, not the args: strike args are drawn from a reference
            // pool, so the object may be filled again for another strike.
            var s = (StrikeBoardEventArgs)e;
            _strikes.Add((s.coinPrice, s.isUpTag));
        });
        Game.eventManager.Subscribe(UpdateCalculateCoinEventArgs.EventId, (_, e) =>
            _totals.Add((((UpdateCalculateCoinEventArgs)e).calculateCoinNum, TradingManager.Instance.CoinNum)));
    }

    /// <summary>
    /// The frame count is a limit and not a delay: the wait ends as soon as the condition holds.
    /// The text is the failure message, so it names what did not happen.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what, int frames = Patience) =>
        Assert.True(Host.RunUntil(condition, frames), what);

    /// <summary>
    /// Null counts as inactive, so a wait can poll a behaviour that has not been created yet.
    /// </summary>
    private static bool Active(BehaviourBase? b) => b is not null && Game.behaviourBases.Contains(b);

    /// <summary>
    /// Lets the cursor sweep by itself and taps on the frame after it enters the range. The
    /// callers' range of -3.2 to -1.6 lies well inside the good drops of -3.8 to -1.0, which leaves
    /// room for the cursor to move on before the tap is handled.
    /// </summary>
    private void TapWhenCursorIn(float x0, float x1)
    {
        WaitFor(() => Game.cursorTrans.Position.X >= x0 && Game.cursorTrans.Position.X <= x1, "the cursor never came over the range");
        Host.Input.Tap(Host.Frame + 1, PlayArea);
        Host.Step(2);
    }

    /// <summary>
    /// Holds the game still, puts the cursor at exactly <paramref name="x"/> and taps the play
    /// area: a finger cannot hit a boundary to the hundredth, so time stands while the cursor is placed.
    /// </summary>
    private void TapWithCursorAt(float x)
    {
        FrameTime.TimeScale = 0f;
        var p = Game.cursorTrans.Position;
        Game.cursorTrans.Position = p with { X = x };
        Host.Input.Tap(Host.Frame + 1, PlayArea);
        // The tap has to be handled while time still stands. If time resumed first, the sweep
        // would carry the cursor off the chosen x.
        Host.Step(2);
        FrameTime.TimeScale = 1f;
        Assert.Equal(x, Game.cursorTrans.Position.X);
    }

    /// <summary>
    /// Presses through the input queue at the centre of the button's rectangle, so the hit test and
    /// the button's wiring are exercised too. The name must be that of a child of the screen.
    /// </summary>
    private void TapButton(UILogicResident screen, string button)
    {
        var rect = screen.UIEntity!.Transform.Find(button)!.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        Host.Input.Tap(Host.Frame + 1, rect.Center);
        Host.Step(2);
    }

    /// <summary>Closes the open result screen by its button and waits for the next attempt's aiming.</summary>
    private void NextAttempt()
    {
        // One of the two result screens must be open. The win screen is looked for first, and with
        // neither open the assertion below fails.
        UILogicResident screen = (UILogicResident?)UI.GetOpenedUI<WinUILogic>() ?? UI.GetOpenedUI<FailUILogic>()!;
        Assert.NotNull(screen);
        TapButton(screen, "NextBtn");
        WaitFor(() => Active(Game.CursorBehaviour), "no next attempt after the result screen closed", 300);
    }

    /// <summary>A world x in the cursor's sweep with something on layer 8 under it.</summary>
    private static float BadDropX()
    {
        var y = Game.cursorTrans.Position.Y;
        // Goes from the low end of the sweep and returns the first hit. The ray uses the game
        // manager's own length and mask, so that the x found is one the game should judge as a
        // miss too.
        for (var x = Game.cursorMin; x <= Game.cursorMax; x += 0.05f)
            if (PhysicsWorld.Raycast(new Vector3(x, y, Game.cursorTrans.Position.Z), -Vector3.UnitY, out _, GameManager.DropRayLength, GameManager.DropFailMask))
                return x;
        throw new InvalidOperationException("the level has nothing on layer 8 under the cursor's sweep");
    }

    /// <summary>
    /// Adds up strikes in both directions as soon as they are announced, including those whose
    /// coins are still flying. It can be compared with the balance only after enough time for the
    /// coins to land.
    /// </summary>
    private int Credited => _strikes.Sum(s => s.Price);

    /// <summary>
    /// Checks each phase at the moment it hands over to the next. The times, positions and counts
    /// read at one hand-over are the base for the assertions at a later one.
    /// </summary>
    [Fact]
    public void A_good_drop_launches_climbs_credits_strikes_on_arrival_falls_lands_and_shows_what_was_credited()
    {
        BuildTower();
        Record();
        var flyerStart = Game.reboundMan.Position;
        TapWhenCursorIn(-3.2f, -1.6f);
        Assert.False(Game.JumpPeopleBehaviour!.IsFail);

        WaitFor(() => Active(Game.LaunchBehaviour), "the seesaw never threw the flyer", 120);
        var tilt = EulerAngles.FromQuaternion(Game._seesawBoard.LocalRotation).Z;
        // Brings the angle into 0 to 360 before comparing, as the same tilt can come out negative:
        // -20 becomes 340, and 340 becomes 700 % 360, again 340.
        Assert.Equal(340f, (tilt + 360f) % 360f, 1);
        WaitFor(() => Active(Game.ClimbBehaviour), "the launch leg never ended");
        Assert.False(Active(Game.LaunchBehaviour));
        // The leg ends on a whole frame, so the flyer may stand a little beside the aim column,
        // hence the tolerance of half a unit.
        Assert.Equal(Game.reboundEndPos.X, Game.reboundMan.Position.X, 0.5f);
        var climbStart = FrameTime.Time;

        // Strikes are paid when their coins reach the counter, not when the board bursts.
        WaitFor(() => _strikes.Count > 0, "no board was struck on the way up");
        Assert.True(_strikes[0].Up);
        Assert.Equal(0, TradingManager.Instance.CoinNum);

        WaitFor(() => Active(Game.DownBehaviour), "the climb never ended");
        // The tolerance of 0.05 is three frames at 60 a second, since both ends of the climb are
        // only noticed between frames.
        Assert.Equal(VariableInfo.OnSumReboundUpTime, FrameTime.Time - climbStart, 0.05f);
        Assert.True(Game.reboundMan.Position.Y > flyerStart.Y + 10f, "the flyer did not climb");
        var ups = _strikes.Count(s => s.Up);
        Assert.True(ups >= 5, $"only {ups} boards struck");
        Assert.Equal(ups, Game.numberOfGetCoin);
        // Each board pays its own price once: 10 for the lowest, one more for every board above.
        var upPrices = _strikes.Where(s => s.Up).Select(s => s.Price).ToList();
        Assert.Equal(upPrices.Count, upPrices.Distinct().Count());
        // The bounds follow from the 100 shown boards: index 0 costs 10 and index 99 costs 109.
        Assert.All(upPrices, p => Assert.InRange(p, 10, 109));

        WaitFor(() => UI.GetOpenedUI<WinUILogic>() is not null, "no win screen after the fall");
        Assert.InRange(Game.reboundMan.Position.Y, -1f, 1.5f);
        Assert.False(Game.isGetTrophy);
        Assert.Empty(Game.behaviourBases);
        // Fails unless exactly one total was announced, then takes it apart to compare it with the
        // balance at that moment.
        var (total, balanceThen) = Assert.Single(_totals);
        Assert.Equal(balanceThen, total);
        Assert.Equal(total, UI.GetOpenedUI<WinUILogic>()!.ShownTotal);

        // Coins still flying at the end arrive later: credited, but not in the total shown.
        Host.RunFor(3f);
        Assert.Equal(Credited, TradingManager.Instance.CoinNum);
        Assert.True(total <= Credited);
        Assert.Equal(total, UI.GetOpenedUI<WinUILogic>()!.ShownTotal);
        Assert.Single(_totals);
    }

    /// <summary>
    /// Both ends of the good range count as good, and one hundredth outside, at -3.81 and -0.99, is
    /// a miss. The places are strings because the named ones can be turned into an x only when the
    /// level exists.
    /// </summary>
    public static TheoryData<string, bool> Drops => new()
    {
        { "-3.8", false },
        { "-1.0", false },
        { "-3.81", true },
        { "-0.99", true },
        { "layer 8", true },
        // Past the end of the floor nothing is under the cursor: the drop falls where it is.
        { "void", true },
    };

    /// <summary>
    /// Good and bad rows share the tap and the landing. A good row then returns once the launch is
    /// proved, while a bad one goes on to the fail screen and checks that nothing was paid.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_is_judged_at_the_tap_and_a_bad_one_opens_the_fail_screen_a_second_after_it_lands(string where, bool bad)
    {
        BuildTower();
        Record();
        // Resolved after the tower is built, because the layer 8 case casts rays into the level.
        // The invariant culture makes "-3.8" parse alike under every regional setting.
        var x = where switch
        {
            "layer 8" => BadDropX(),
            "void" => 80f,
            _ => float.Parse(where, System.Globalization.CultureInfo.InvariantCulture),
        };
        var flyer = Game.reboundMan.Position;
        TapWithCursorAt(x);
        var drop = Game.JumpPeopleBehaviour!;
        // Read straight after the tap, long before the landing, which shows that the verdict does
        // not wait for the jumper to arrive.
        Assert.Equal(bad, drop.IsFail);
        Assert.False(Active(Game.CursorBehaviour));
        // With nothing below to aim at, the drop ends 5 units straight under the cursor.
        if (where == "void") Assert.Equal(Game.cursorTrans.Position - new Vector3(0f, 5f, 0f), drop.JumpEndPos);

        // A frozen ragdoll marks the landing, and the second before the fail screen is measured
        // from here.
        WaitFor(() => Game.jumpRagdoll!.State == RagdollState.Frozen, "the drop never landed", 120);
        var landed = FrameTime.Time;
        if (!bad)
        {
            WaitFor(() => Active(Game.LaunchBehaviour), "a good drop did not launch", 30);
            // Longer than the one second a miss waits before its screen, so a fail screen wrongly
            // scheduled for a good drop would be open by now.
            Host.RunFor(1.5f);
            Assert.Null(UI.GetOpenedUI<FailUILogic>());
            return;
        }
        WaitFor(() => UI.GetOpenedUI<FailUILogic>() is not null, "no fail screen", 120);
        // The lower bound gives way only to rounding. The upper one allows two and a half frames,
        // about 0.04 seconds, because the landing and the screen are both seen on whole frames.
        Assert.InRange(FrameTime.Time - landed, 1f - 0.001f, 1f + 2.5f / 60f);
        // Nothing else happens in a missed attempt.
        Host.RunFor(1f);
        Assert.Equal(flyer, Game.reboundMan.Position);
        Assert.Empty(_strikes);
        Assert.Empty(_totals);
        Assert.Null(UI.GetOpenedUI<WinUILogic>());
        Assert.Equal(0, TradingManager.Instance.CoinNum);
        Assert.DoesNotContain(drop, Game.behaviourBases);
    }

    /// <summary>
    /// Misses on purpose at x 80 and then drops well at -2.4, so that a verdict, target or path
    /// left over from the first attempt would show in the second.
    /// </summary>
    [Fact]
    public void The_drop_is_set_up_afresh_for_a_good_tap_after_a_missed_attempt()
    {
        BuildTower();
        TapWithCursorAt(80f);
        var missed = Game.JumpPeopleBehaviour!;
        // Copied as a value now, so the comparison after the second tap still means something even
        // if the same behaviour object serves both attempts.
        var missedEnd = missed.JumpEndPos;
        Assert.True(missed.IsFail);
        WaitFor(() => UI.GetOpenedUI<FailUILogic>() is not null, "no fail screen", 200);
        NextAttempt();

        // Taken before the tap, because the new path must start where the jumper stood at that
        // moment.
        var jumperAtTap = Game.jumpPeopleTrans.Position;
        TapWithCursorAt(-2.4f);
        var drop = Game.JumpPeopleBehaviour!;
        Assert.False(drop.IsFail);
        Assert.NotEqual(missedEnd, drop.JumpEndPos);
        Assert.Equal(jumperAtTap, drop.pathArr[0]);
        Assert.True(Vector3.Distance(drop.JumpEndPos, drop.pathArr[^1]) < 1e-4f, "the arc ends where the new tap aimed");
        Assert.Contains(drop, Game.behaviourBases);
        WaitFor(() => Active(Game.LaunchBehaviour), "the good drop after a missed one did not launch", 120);
        Assert.Null(UI.GetOpenedUI<FailUILogic>());
    }

    /// <summary>
    /// Runs in the order of a descent: opened by a press, steered to both edges, tapped again,
    /// timed out, then dragged once more without effect. The frames stepped along the way count
    /// towards the parachute's life, so extra steps here shift the later checks.
    /// </summary>
    [Fact]
    public void The_parachute_opens_once_steers_within_the_screen_and_closes_after_its_life_time()
    {
        BuildTower();
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Active(Game.DownBehaviour), "the climb never ended");
        var down = Game.DownBehaviour!;
        var parachute = Game.parachuteTrans!;
        Assert.False(down.isHaveParachute);
        Assert.Equal(Vector3.Zero, parachute.LocalScale);

        var x0 = Game.reboundMan.Position.X;
        var tilt0 = Game.reboundMan.LocalRotation;
        // The press of a drag opens the parachute; the drag to the right then stops at the screen's right edge.
        var life = VariableInfo.onParachuteLifeTime;
        Host.Input.Drag(Host.Frame + 1, PlayArea, PlayArea + new Vector2(3000f, 0f), 12);
        // One step delivers only the press. The 13 steps that follow carry the rest of the
        // 12-frame drag.
        Host.Step(1);
        Assert.True(down.isHaveParachute, "the press did not open the parachute");
        // Follows the furthest x over the whole drag, so that going past the limit on a single
        // frame would be noticed even if the flyer came back.
        var maxX = float.MinValue;
        for (var i = 0; i < 13; i++)
        {
            Host.Step(1);
            maxX = MathF.Max(maxX, Game.reboundMan.Position.X);
        }
        Assert.Equal(Game.limitMaxX, maxX, 3);
        Assert.NotEqual(tilt0, Game.reboundMan.LocalRotation);
        Host.Input.Drag(Host.Frame + 1, PlayArea, PlayArea - new Vector2(6000f, 0f), 12);
        var minX = float.MaxValue;
        for (var i = 0; i < 14; i++)
        {
            Host.Step(1);
            minX = MathF.Min(minX, Game.reboundMan.Position.X);
        }
        Assert.Equal(Game.limitMinX, minX, 3);
        Assert.True(down.isHaveParachute);
        // The reading to beat: had the second tap restarted the count, the value two frames later
        // would be smaller than this one.
        var openedFor = down.OnParachuteTime;

        // A second tap changes nothing: the parachute opens once per descent.
        Host.Input.Tap(Host.Frame + 1, PlayArea);
        Host.Step(2);
        Assert.True(down.OnParachuteTime > openedFor, "the second tap restarted the parachute time");
        // By now 30 frames have been stepped from the press on, 1 + 13 + 14 + 2, which is half a
        // second at 60 a second.
        Assert.True(down.OnParachuteTime >= 0.5f);
        Assert.Equal(Vector3.One, parachute.LocalScale);

        WaitFor(() => !down.isHaveParachute, "the parachute never closed", 120);
        // Closing is noticed on the first frame past the life time, so the count may overshoot by
        // about one frame but must not fall short.
        Assert.InRange(down.OnParachuteTime, life, life + 1.5f / 60f);
        Assert.Equal(Vector3.Zero, parachute.LocalScale);
        Assert.Equal(0f, Game.parachuteDampRate);
        // Spent, it stops counting: nothing is closed again frame after frame.
        var spentAt = down.OnParachuteTime;
        Host.Step(5);
        Assert.Equal(spentAt, down.OnParachuteTime);

        // Closed for good: no reopening, no steering.
        var x1 = Game.reboundMan.Position.X;
        Host.Input.Drag(Host.Frame + 1, PlayArea, PlayArea + new Vector2(800f, 0f), 6);
        Host.Step(8);
        Assert.False(down.isHaveParachute);
        Assert.Equal(x1, Game.reboundMan.Position.X, 3);
        Assert.True(x0 >= Game.limitMinX && x0 <= Game.limitMaxX);
    }

    /// <summary>
    /// Moves a coin from the pool under the falling flyer instead of hoping for a chance hit, then
    /// follows its price from the strike to the balance.
    /// </summary>
    [Fact]
    public void A_loose_coin_touched_on_the_way_down_pays_ten_when_it_arrives()
    {
        BuildTower();
        Record();
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Active(Game.DownBehaviour), "the climb never ended");
        Host.Step(2);
        var gather = Game.boardCoinGather!;
        // Takes the first coin that is showing, since the pool also holds inactive ones. It throws
        // if none is left.
        var coin = Enumerable.Range(0, gather.ChildCount).Select(gather.GetChild).First(c => c.SceneObject.ActiveSelf).SceneObject;
        // Put a coin in the flyer's path a little below it.
        coin.Transform.Position = Game.reboundMan.Position - new Vector3(0f, 3f, 0f);
        // Other coins may be touched in the same descent, so the test asks for more strikes than
        // before and not for a fixed number.
        var before = _strikes.Count(s => !s.Up);
        WaitFor(() => !coin.ActiveSelf, "the coin in the flyer's path was not collected", 120);
        var downs = _strikes.Where(s => !s.Up).ToList();
        Assert.True(downs.Count > before);
        Assert.All(downs, s => Assert.Equal(GameManager.LooseCoinPrice, s.Price));

        WaitFor(() => UI.GetOpenedUI<WinUILogic>() is not null, "no landing");
        // Coins touched just before the landing are still on their way, so the balance is compared
        // only after they had time to arrive.
        Host.RunFor(3f);
        Assert.Equal(Credited, TradingManager.Instance.CoinNum);
    }

    /// <summary>
    /// The list of labels runs from the lowest board upwards, so one index gives the name, price
    /// and height: board 10 is "10Board", costs 20 and sits at 18.
    /// </summary>
    [Fact]
    public void The_tower_is_101_boards_priced_10_up_with_the_top_one_hidden_and_one_coin_per_shown_board()
    {
        BuildTower();
        var labels = CreateExploBoard.Instance.CoinTxts;
        Assert.Equal(101, labels.Count);
        for (var i = 0; i < labels.Count; i++)
        {
            var board = labels[i].Transform.Parent!;
            Assert.Equal(i + "Board", board.SceneObject.Name);
            Assert.Equal(i + 10, labels[i].thisBoardPrice);
            Assert.Equal(new Vector3(-0.2f, 1.8f * i, 0f), board.LocalPosition);
            // Only index 100 is hidden, which is why other tests take the first 100 labels when
            // they mean the boards a player can strike.
            Assert.Equal(i < 100, board.SceneObject.ActiveSelf);
        }
        var coins = Game.boardCoinGather!;
        Assert.Equal(100, Enumerable.Range(0, coins.ChildCount).Count(i => coins.GetChild(i).SceneObject.ActiveSelf));
        // The trophy hangs 3.5 above index 99, the highest board shown, and not above the hidden
        // one.
        var top = labels[99].Transform.Parent!.Position;
        Assert.Equal(new Vector3(-0.5f, top.Y + 3.5f, top.Z), Game.trophyTrans!.LocalPosition);
    }

    [Fact]
    public void A_trophy_run_levels_up_once_advances_the_board_colour_and_cuts_the_upgrades()
    {
        // Climbing time bought far beyond the tower's height: the 100th board ends the attempt.
        PreferenceStore.SetFloat(VariableInfo.OnReboundUpTimeSaveKey, 60f);
        // The stored climbing time must be in place before the tower is built, because the run and
        // the check of 60 * 0.3 both depend on its having been loaded.
        BuildTower();
        Record();
        // Read before the run, because reaching the trophy cuts the value itself.
        var parachuteLife = VariableInfo.onParachuteLifeTime;
        Assert.Equal(1, LvManager.Instance.CurrLvNum);
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Game.isGetTrophy, "the trophy was never reached", 60 * 60);

        Assert.Equal(100, _strikes.Count(s => s.Up));
        // Sorted, the prices must be exactly 10 to 109, so a board that was missed or paid twice
        // breaks the match.
        Assert.Equal(Enumerable.Range(10, 100), _strikes.Where(s => s.Up).Select(s => s.Price).Order());
        Assert.Single(_totals);
        Assert.NotNull(UI.GetOpenedUI<WinUILogic>());
        Assert.Equal(2, LvManager.Instance.CurrLvNum);
        Assert.Equal(1, PreferenceStore.GetInt(CreateExploBoard.ColorIndexKey, 0));
        // Both times keep three tenths of their value, here 60 down to 18, while the seesaw's
        // added time drops to zero.
        Assert.Equal(60f * 0.3f, VariableInfo.onReboundUpTime, 4);
        Assert.Equal(parachuteLife * 0.3f, VariableInfo.onParachuteLifeTime, 4);
        Assert.Equal(0f, VariableInfo.onSeesawAddTime);
        Assert.False(Active(Game.DownBehaviour), "the descent started after the trophy");

        // Nothing moves until the next attempt; it shows the next colour.
        var flyer = Game.reboundMan.Position;
        Host.RunFor(0.3f);
        Assert.Equal(flyer, Game.reboundMan.Position);
        // The top boards burst less than a second ago and still wait to be put back: the next
        // attempt starts now and must show every board whole all the same.
        var waiting = CreateExploBoard.Instance.CoinTxts.Take(100).Count(l => l.Transform.Parent!.Find("muban")!.SceneObject.GetComponent<ExplosionBan>()!.isExplpsion);
        // Guards the test itself: if every board had already been put back, the checks on the next
        // attempt would prove nothing. The pause above is short for the same reason.
        Assert.True(waiting > 0, "no board was still waiting out its burst");
        NextAttempt();
        Assert.False(Game.isGetTrophy);
        Assert.Equal(CreateExploBoard.Instance.Colors[1], Game.boardMaterial!.Color);
        Assert.Equal(2, LvManager.Instance.CurrLvNum);
        // Long enough for a put-back still pending from the last attempt to come due, so a late
        // one that disturbs the fresh boards would be caught.
        Host.RunFor(1.5f);
        foreach (var label in CreateExploBoard.Instance.CoinTxts.Take(100))
        {
            var muban = label.Transform.Parent!.Find("muban")!.SceneObject;
            Assert.True(muban.ActiveInHierarchy && label.SceneObject.ActiveSelf, $"{label.Transform.Parent!.SceneObject.Name} stayed hidden");
            Assert.False(muban.GetComponent<ExplosionBan>()!.isExplpsion);
        }
    }

    /// <summary>
    /// A record struct compares by value, so a single equality check covers every count, and a
    /// failure prints the fields side by side.
    /// </summary>
    private readonly record struct Snapshot(int Objects, int Tweens, int Routines, int Behaviours, int Coins, int ActiveCoins, int ActiveList, int Bodies);

    /// <summary>
    /// Counts the transform itself and everything below it, so a parent with two childless children
    /// gives 3. Inactive children are included, which makes growth of a pool visible.
    /// </summary>
    private static int CountObjects(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    private static Snapshot Take()
    {
        var objects = 0;
        // The kept scene is added by hand, and Distinct prevents a double count if it is among the
        // loaded scenes as well.
        foreach (var scene in Scenes.LoadedScenes.Append(Scenes.Kept).Distinct())
            foreach (var root in scene.Roots)
                objects += CountObjects(root.Transform);
        var coins = Game.boardCoinGather!;
        var active = Enumerable.Range(0, coins.ChildCount).Count(i => coins.GetChild(i).SceneObject.ActiveSelf);
        // Counts the board pieces that physics still simulates. A child without a body fails the
        // pattern and is left out.
        var bodies = CreateExploBoard.Instance.CoinTxts
            .SelectMany(l => l.Transform.Parent!.Find("muban")!.Children)
            .Count(f => f.SceneObject.GetComponent<RigidBody>() is { IsInWorld: true });
        return new Snapshot(objects, Tweens.PlayingCount, Engine.RoutineCount, Engine.BehaviourCount, coins.ChildCount, active, Game.behaviourBases.Count, bodies);
    }

    /// <summary>
    /// Attempts 0 and 1 land and attempt 2 misses, and the pattern repeats. A snapshot is taken
    /// before each attempt and one after the last, 11 in all, so index 3 is the first to have seen
    /// both kinds of ending.
    /// </summary>
    [Fact]
    public void Ten_attempts_in_a_row_leave_no_stray_objects_tweens_routines_or_pool_growth()
    {
        BuildTower();
        var snapshots = new List<Snapshot>();
        var badX = BadDropX();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            Host.RunFor(1f);
            snapshots.Add(Take());
            switch (attempt % 3)
            {
                case 0:
                case 1:
                    TapWhenCursorIn(-3.2f, -1.6f);
                    WaitFor(() => UI.GetOpenedUI<WinUILogic>() is not null, $"attempt {attempt + 1}: no landing");
                    break;
                default:
                    TapWithCursorAt(badX);
                    WaitFor(() => UI.GetOpenedUI<FailUILogic>() is not null, $"attempt {attempt + 1}: no fail screen", 300);
                    break;
            }
            // Gives coins still in flight time to arrive while the result screen is open, so they
            // do not run on into the next attempt's snapshot.
            Host.RunFor(2f);
            NextAttempt();
        }
        Host.RunFor(1f);
        snapshots.Add(Take());
        // The first landing and the first miss build what every later attempt reuses (coin icons,
        // the result screens); from then on nothing grows.
        var settled = snapshots[3];
        // Shows that the count does react to new objects. Without this, a counter that saw nothing
        // would pass the equality checks below.
        Assert.True(snapshots[1].Objects > snapshots[0].Objects, "the first result screen left nothing to count");
        for (var i = 3; i < snapshots.Count; i++) Assert.Equal(settled, snapshots[i]);
        Assert.Equal(100, settled.ActiveCoins);
        // The one active behaviour is the aiming cursor, for which NextAttempt has just waited.
        Assert.Equal(1, settled.ActiveList);
        Assert.Equal(0, settled.Bodies);
    }

    /// <summary>
    /// Looking only for a flyer inside the band would miss this one, so the leg must also end once
    /// the column has been passed.
    /// </summary>
    [Fact]
    public void A_launch_fast_enough_to_pass_the_aim_column_between_two_frames_still_ends_there()
    {
        BuildTower();
        // Ten times the level's speed: the flyer crosses the column's 0.1 band within one frame.
        Game.reboundSpeed *= 10f;
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Active(Game.LaunchBehaviour), "no launch", 120);
        WaitFor(() => Active(Game.ClimbBehaviour), "the launch leg never ended", 120);
        // Twice the tolerance of the normal run, as the flyer covers far more ground in a frame at
        // this speed.
        Assert.Equal(Game.reboundEndPos.X, Game.reboundMan.Position.X, 1f);
    }

    [Fact]
    public void A_tap_on_an_upgrade_card_while_aiming_does_not_drop_the_jumper()
    {
        BuildTower();
        var card = UI.GetOpenedUI<GameUILogic>()!.MassPanel.SceneObject.GetComponent<RectLayout>()!.ScreenRect;
        Host.Input.Tap(Host.Frame + 1, card.Center);
        // Well beyond the two steps in which a tap on the play area drops the jumper, so a delayed
        // drop would show as well.
        Host.Step(10);
        Assert.Null(Game.JumpPeopleBehaviour);
        Assert.True(Active(Game.CursorBehaviour));
        // The play area itself takes no hits of its own: a tap there drops.
        Host.Input.Tap(Host.Frame + 1, PlayArea);
        Host.Step(2);
        Assert.NotNull(Game.JumpPeopleBehaviour);
    }

    [Fact]
    public void A_flyer_tagged_as_the_cursor_fails_its_landing_once_and_the_next_attempt_starts()
    {
        BuildTower();
        Record();
        // Set before the tap, so the tag is on the flyer when it reaches the floor. There it turns
        // a landing after a good drop into a failed one, without a total.
        Game.reboundMan.SceneObject.Tag = GameManager.CursorTag;
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => UI.GetOpenedUI<FailUILogic>() is not null, "no fail screen at the landing");
        Assert.Null(UI.GetOpenedUI<WinUILogic>());
        Assert.Empty(Game.behaviourBases);
        Assert.Empty(_totals);
        // Closed, it stays closed although the flyer still touches the floor.
        NextAttempt();
        Host.Step(10);
        Assert.Null(UI.GetOpenedUI<FailUILogic>());
        Assert.True(Active(Game.CursorBehaviour));
    }

    [Fact]
    public void Scenery_on_the_burst_layer_without_a_burst_is_passed_by()
    {
        BuildTower();
        Record();
        // Has the layer and a collider like a board but no ExplosionBan, and stands at height 13.5
        // in the aim column, where the climbing flyer meets it.
        var scenery = new SceneObject("Scenery") { Layer = 11 };
        var box = scenery.AddComponent<BoxCollider>();
        scenery.Transform.Position = new Vector3(Game.reboundEndPos.X, 13.5f, 0f);
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Active(Game.DownBehaviour), "the climb never ended");
        Assert.True(_strikes.Count(s => s.Up) >= 5, "the climb stopped at the scenery");
        Assert.True(box.Enabled && scenery.ActiveSelf);
    }

    [Fact]
    public void Long_frames_in_the_fall_do_not_carry_the_flyer_through_the_floor()
    {
        BuildTower();
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Active(Game.DownBehaviour), "the climb never ended");
        // A stalled frame of half a second runs 25 fixed steps before the next floor check.
        FrameTime.MaxFixedStepsPerFrame = 30;
        // Slowed only after the descent has begun, so the launch and climb run on normal frames.
        // The step limit of 30 leaves room for all 25 steps, so none is cut off.
        Host.FrameDelta = 0.5f;
        WaitFor(() => UI.GetOpenedUI<WinUILogic>() is not null, "the flyer never landed", 400);
        var at = Game.reboundMan.Position;
        // Cast from 50 units above the flyer, so the floor is found even if the flyer had sunk
        // below it.
        Assert.True(PhysicsWorld.Raycast(at + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var floor, 100f, GameManager.FloorMask));
        Assert.InRange(at.Y, floor.Point.Y - 0.01f, floor.Point.Y + ReBoundManDown.FloorReach + 0.01f);
    }

    /// <summary>
    /// The four orders of a trophy end (true) and an ordinary end (false), including the same end
    /// twice.
    /// </summary>
    public static TheoryData<bool, bool> Ends => new() { { true, true }, { false, true }, { true, false }, { false, false } };

    [Theory]
    [MemberData(nameof(Ends))]
    public void An_attempt_ends_once_whichever_end_comes_first(bool first, bool second)
    {
        BuildTower();
        Record();
        TapWhenCursorIn(-3.2f, -1.6f);
        WaitFor(() => Active(Game.ClimbBehaviour), "no climb");
        // The game screen raises the trophy; a second end in the same attempt must not count again.
        Game.GameIsWin(first);
        // Follows without a frame in between, so the first call must already have closed the
        // attempt.
        Game.GameIsWin(second);
        Host.Step(2);
        Assert.Single(_totals);
        Assert.Equal(first, Game.isGetTrophy);
        Assert.Equal(first ? 2 : 1, LvManager.Instance.CurrLvNum);
        Assert.Equal(first ? 1 : 0, PreferenceStore.GetInt(CreateExploBoard.ColorIndexKey, 0));
        // Only the first end decides: a trophy cuts 2 to 0.6, while an ordinary end leaves 2 even
        // if a trophy follows.
        Assert.Equal(first ? 2f * 0.3f : 2f, VariableInfo.onReboundUpTime, 4);
    }
}
