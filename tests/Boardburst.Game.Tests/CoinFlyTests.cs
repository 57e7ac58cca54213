/*
 * Flies coin icons across a canvas and checks when they report, how they fade and go back to the
 * pool, and which points they start from and end at. A test starts flights on a panel, advances
 * time by hand with Host.Step, then reads the icons and the shared _journal. The constructor hooks
 * the fixture panel's onReceivedCoin into that list, and tests add their own callbacks to it, so
 * one list shows what happened and in which order. Tests that need another canvas use a second
 * panel, whose coins reach the journal only once it is hooked too.
 */
using System.Numerics;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

namespace Boardburst.Game.Tests;

/// <summary>The coin-fly panel from its data template, on frames of 1/64 s (exact in floats).</summary>
public sealed class CoinFlyTests : GameTest
{
    /// <summary>
    /// Sums of 1/64 carry no rounding error, so a landing can be pinned to one exact frame; a step
    /// such as 1/60 could shift it by one.
    /// </summary>
    private const float Dt = 1f / 64f;

    private readonly CoinFlyStage _stage;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty and
    /// the pool starts unused.
    /// </summary>
    private readonly List<string> _journal = new();

    public CoinFlyTests() : base(Dt)
    {
        _stage = new CoinFlyStage();
        // Panel reads _stage, so the stage has to exist before this hook is set.
        Panel.onReceivedCoin = coin => _journal.Add($"coin {coin}");
    }

    private CoinTweenPanel Panel => _stage.Panel;

    /// <summary>
    /// A Vector3 start is a point in the world; the Vector2 form of the call takes an anchored
    /// position on the canvas instead.
    /// </summary>
    private Vector3 Start => _stage.Canvas.Transform.Position;

    [Fact]
    public void The_template_gives_the_panel_its_parts()
    {
        Assert.Equal("CoinTweenPanel", Panel.SceneObject.Name);
        Assert.Same(Panel, CoinTweenPanel.FindOrCreate(_stage.Canvas.Transform));
        Assert.Same(_stage.Canvas.Transform.GetChild(_stage.Canvas.Transform.ChildCount - 1), Panel.Transform);
        Assert.Empty(Panel.coinTweens);
        Assert.Equal("Coins", Panel.tweenParentTrans!.SceneObject.Name);
        Assert.Equal("BezierControlPoint", Panel.bezierControlPoint!.SceneObject.Name);
        Assert.Equal("TempRect", Panel.tempRect!.SceneObject.Name);
        Assert.Equal(CanvasRenderMode.ScreenCamera, Panel.canvasRenderMode);
        Assert.NotNull(Panel.coinTweenTemplate);
        // The pool is still empty here, so this request builds its first icon from the template.
        // The icon comes out inactive because only starting a flight activates it.
        var icon = Panel.GetTweenList(1)[0];
        Assert.False(icon.SceneObject.ActiveSelf);
        Assert.Same(Panel.tweenParentTrans, icon.Transform.Parent);
        Assert.NotNull(icon.image);
        Assert.Equal("Coin", icon.image!.Texture!.Name);
    }

    [Fact]
    public void A_coin_at_acceleration_2_reports_after_half_a_second_then_swells_and_fades_for_0_3_s()
    {
        var icon = Panel.ShowSingleCoin(Start, _stage.Target, 25, 0, 2f, () => _journal.Add("done"));
        // Type 0 adds no random offset, so this call returns the same control point the flight
        // uses and the test can work out the path itself.
        var control = Panel.GetBezierPosByType(0);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, icon.image!.Color);

        // 0.5 s is 32 frames: the 32nd brings the timer to the end.
        Host.Step(31);
        Assert.Empty(_journal);
        Host.Step();
        // The panel's coin report comes before the flight's own callback.
        Assert.Equal(new[] { "coin 25", "done" }, _journal);
        // Drawn last at the point of the previous timer value, where it now swells.
        var stand = CoinTween.GetBezierPos(31f / 32f, Start, control, _stage.Target.Position);
        // After 31 frames the timer stood at 31 × 2 / 64 = 31/32, so the icon swells one step
        // short of the target.
        Assert.True(Vector3.Distance(stand, icon.Transform.Position) < 1e-4f);

        var alphas = new List<float>();
        // The cap of 40 ends the loop even if the icon never goes idle; the count check below then
        // fails.
        while (icon.SceneObject.ActiveSelf && alphas.Count < 40)
        {
            Host.Step();
            alphas.Add(icon.image.Color.A);
        }
        // 0.3 s is 19.2 frames: idle on the 20th, swollen to twice the size.
        Assert.Equal(20, alphas.Count);
        Assert.Equal(0f, alphas[^1]);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second < p.First));
        // An idle icon keeps its doubled size and zero alpha. Starting the next flight resets
        // both, as checked below.
        Assert.Equal(new Vector3(2f), icon.Transform.LocalScale);
        Assert.True(Vector3.Distance(stand, icon.Transform.Position) < 1e-4f);
        Assert.Equal(new[] { "coin 25", "done" }, _journal);

        // Back in the pool: the next flight takes the same icon, fresh.
        var again = Panel.ShowSingleCoin(Start, _stage.Target, 1, 0, 2f);
        Assert.Same(icon, again);
        Assert.Equal((Color.White, Vector3.One), (again.image!.Color, again.Transform.LocalScale));
        Assert.Single(Panel.coinTweens);
    }

    /// <summary>
    /// The rows give the amount, what each of 19 icons carries and what icon 0 carries. Division by
    /// 20 drops the fraction: 45 gives 2 each and leaves 45 − 19 × 2 = 7, while −7 gives 0 each and
    /// leaves −7.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 7)]
    [InlineData(300, 15, 15)]
    [InlineData(45, 2, 7)]
    [InlineData(-7, 0, -7)]
    public void A_batch_shares_the_amount_over_20_icons_and_the_first_icon_lands_last_with_the_rest(int amount, int share, int last)
    {
        Panel.ShowCoins(Start, _stage.Target, amount, 0, () => _journal.Add("done"));
        Assert.Equal(20, Panel.coinTweens.Count(c => c.SceneObject.ActiveSelf));

        // Icon i flies 1 + 0.1 × i times as fast: icon 19 lands after 1 / 2.9 s (frame 23), icon 0 after 1 s (frame 64).
        var landed = new List<int>();
        for (var frame = 1; frame <= 64; frame++)
        {
            Host.Step();
            landed.Add(_journal.Count);
        }
        // landed[n] is the count after frame n + 1, so index 21 is frame 22, just before icon 19
        // lands at 64 / 2.9 ≈ 22.07 frames.
        Assert.Equal(0, landed[21]);
        Assert.True(landed[22] >= 1);
        // After frame 63 the 19 faster icons have reported, icon 1 last of them on frame 59 (64 /
        // 1.1 ≈ 58.2). Icon 0 and the batch's single callback follow on frame 64.
        Assert.Equal(19, landed[62]);
        for (var i = 1; i < landed.Count; i++) Assert.True(landed[i] >= landed[i - 1]);
        Assert.Equal(Enumerable.Repeat($"coin {share}", 19).Concat(new[] { $"coin {last}", "done" }), _journal);
        Assert.Equal(amount, 19 * share + last);
    }

    [Fact]
    public void The_pool_makes_only_the_icons_it_lacks_and_hands_out_idle_ones_in_pool_order()
    {
        var first = Panel.GetTweenList(25).ToArray();
        Assert.Equal(25, Panel.coinTweens.Count);
        Assert.Equal(first, Panel.coinTweens);

        // None of the 25 icons has been started, so all are idle and nothing new is made.
        var twenty = Panel.GetTweenList(20).ToArray();
        Assert.Equal(first[..20], twenty);
        Assert.Equal(25, Panel.coinTweens.Count);

        // Starting a flight is what takes an icon out of the idle ones; being handed out does not.
        foreach (var icon in twenty) icon.Move(0, Start, Start, _stage.Target, 1f);
        var next = Panel.GetTweenList(20).ToArray();
        // Five idle icons remain for a request of 20, so 15 are made: 25 + 15 = 40.
        Assert.Equal(40, Panel.coinTweens.Count);
        Assert.Equal(first[20..], next[..5]);
        Assert.Equal(Panel.coinTweens.Skip(25), next[5..]);
        Assert.All(next, c => Assert.False(c.SceneObject.ActiveSelf));

        // An icon destroyed behind the panel's back leaves the pool instead of being handed out.
        EngineObject.Destroy(first[20].SceneObject);
        Host.Step();
        var after = Panel.GetTweenList(1)[0];
        // first[20] was the first idle icon in pool order, so its neighbour takes its turn. The
        // pool drops from 40 to 39 and makes no replacement.
        Assert.Same(first[21], after);
        Assert.Equal(39, Panel.coinTweens.Count);
    }

    /// <summary>
    /// The rows try accelerations of zero, below zero and NaN, then durations of zero, below zero
    /// and infinity.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.5f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, -1f)]
    [InlineData(2f, float.PositiveInfinity)]
    public void A_flight_that_could_never_end_arrives_at_once_so_the_pool_stays_small(float acceleration, float duration)
    {
        for (var frame = 0; frame < 120; frame++)
        {
            Panel.ShowSingleCoin(Start, _stage.Target, 1, 0, acceleration, duration: duration);
            Host.Step();
        }
        // One report per frame shows that each flight landed within the step that followed its
        // start.
        Assert.Equal(120, _journal.Count);
        // One new icon per frame while the earlier ones fade for 0.3 s (20 frames), then reuse.
        Assert.InRange(Panel.coinTweens.Count, 20, 22);
        var icon = Panel.ShowSingleCoin(Start, _stage.Target, 1, 0, acceleration, duration: duration);
        Host.Step();
        // An ordinary landing leaves the icon a step short; here it stands on the target itself.
        Assert.True(Vector3.Distance(_stage.Target.Position, icon.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_target_that_moves_during_the_flight_is_still_reached()
    {
        var icon = Panel.ShowSingleCoin(Start, _stage.Target, 5, 0, 1f);
        var target = _stage.Target.GetComponent<RectLayout>()!;
        // Acceleration 1 needs 64 frames, so 63 leave the flight one frame from landing.
        for (var frame = 0; frame < 63; frame++)
        {
            target.AnchoredPosition += new Vector2(-3f, -2f);
            Host.Step();
        }
        Assert.Empty(_journal);
        // Read after the last move and before the landing step, so it is the target's final place.
        var end = _stage.Target.Position;
        Host.Step();
        Assert.Equal(new[] { "coin 5" }, _journal);
        // One frame short of the end, which has followed the target all along.
        var span = Vector3.Distance(Start, end);
        Assert.True(Vector3.Distance(end, icon.Transform.Position) < span * 0.05f);
    }

    [Fact]
    public void A_start_given_as_an_anchored_position_is_that_point_of_the_canvas_from_its_lower_left()
    {
        // On an overlay canvas world units are pixels, so the anchored point can be compared
        // directly with the icon's world position.
        var overlay = new CoinFlyStage(CanvasRenderMode.ScreenOverlay);
        var icon = overlay.Panel.ShowSingleCoin(new Vector2(120f, 300f), overlay.Target, 1, 0, 2f);
        Assert.True(Vector3.Distance(new Vector3(120f, 300f, 0f), icon.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(120f, 300f, 0f), icon.startPos) < 1e-3f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    public void Under_the_UI_managers_camera_root_a_coin_starts_on_the_screen_point_it_is_given(int width, int height)
    {
        Host.Resize(width, height);
        var ui = FrameworkEntry.Instance.GetManager<UIManager>();
        var panel = CoinTweenPanel.FindOrCreate(ui.CameraUIRoot.Transform);
        Assert.Same(ui.CameraUIRoot.Transform, panel.Transform.Parent);
        Assert.Equal(CanvasRenderMode.ScreenCamera, panel.canvasRenderMode);
        // The canvas is laid out at 1080×1920 and scaled evenly to fit: pixels are not canvas units.
        var scale = MathF.Min(width / 1080f, height / 1920f);
        // At 960 × 540 the height decides: min(0.889, 0.281) = 0.281, so the 96-unit icon covers
        // 27 pixels.
        Assert.Equal(scale, ui.CameraUIRoot.SceneObject.GetComponent<Canvas>()!.ScaleFactor, 1e-6f);

        var start = new Vector2(width * 0.25f, height * 0.75f);
        var icon = panel.ShowSingleCoin(start, ui.CameraUIRoot.Transform, 1, 0, 2f);
        var onScreen = ui.UICamera.WorldToScreenPoint(icon.Transform.Position);
        Assert.Equal(start.X, onScreen.X, 0.5f);
        Assert.Equal(start.Y, onScreen.Y, 0.5f);
        var size = icon.GetComponent<RectLayout>()!.ScreenRect.Size;
        Assert.Equal(96f * scale, size.X, 0.5f);
        Assert.Equal(96f * scale, size.Y, 0.5f);

        // The hook is set after the flight has begun and still receives the coin, so the panel
        // must look it up on landing, not at the start.
        panel.onReceivedCoin = coin => _journal.Add($"root coin {coin}");
        Host.Step(32);
        Assert.Equal(new[] { "root coin 1" }, _journal);
    }

    [Fact]
    public void Type_0_uses_the_control_point_and_types_1_to_5_draw_their_own_offsets_in_canvas_units()
    {
        var overlay = new CoinFlyStage(CanvasRenderMode.ScreenOverlay);
        // One row per type, 1 to 5 in order: the range of X, the range of Y, and whether X is a
        // whole number. Y is whole in all five; only type 1 draws fractions for X.
        var bounds = new (float MinA, float MaxA, float MinB, float MaxB, bool Whole)[]
        {
            (-1.5f, 1.5f, -2, -1, false), (-3, 3, -3, -1, true), (-6, 6, -3, 2, true), (-6, 6, -3, -1, true), (-6, 7, -8, -1, true),
        };
        // The control point is where its anchors put it on the canvas (15 % across, 62 % up),
        // though nothing draws it; on an overlay canvas world units are pixels.
        var c = overlay.Panel.GetBezierPosByType(0);
        Assert.Equal(0.15f * 540f, c.X, 0.01f);
        Assert.Equal(0.62f * 960f, c.Y, 0.01f);
        // An offset of 1.5 is 1.5 world units on the stage's camera canvas but 150 pixels on the
        // overlay. Dividing by the scale lets both share one table.
        foreach (var (panel, scale) in new[] { (Panel, 1f), (overlay.Panel, 100f) })
        {
            var p = panel.GetBezierPosByType(0);
            Assert.Equal(panel.bezierControlPoint!.Position, p);
            // A type past the last row falls back to the plain control point.
            Assert.Equal(p, panel.GetBezierPosByType(6));
            for (var type = 1; type <= 5; type++)
            {
                var (minA, maxA, minB, maxB, whole) = bounds[type - 1];
                var seen = new HashSet<Vector3>();
                for (var i = 0; i < 200; i++)
                {
                    var d = (panel.GetBezierPosByType(type) - p) / scale;
                    Assert.InRange(d.X, minA - 1e-4f, maxA + 1e-4f);
                    Assert.InRange(d.Y, minB - 1e-4f, maxB + 1e-4f);
                    Assert.Equal(0f, d.Z, 1e-4f);
                    if (whole) Assert.Equal(MathF.Round(d.X), d.X, 1e-3f);
                    Assert.Equal(MathF.Round(d.Y), d.Y, 1e-3f);
                    seen.Add(d);
                }
                // Guards against a draw that stays in range only because it hardly varies.
                Assert.True(seen.Count > 5, $"type {type} drew only {seen.Count} different points");
            }
        }
    }

    [Fact]
    public void Restarting_an_icon_while_it_fades_keeps_it_flying_to_the_end()
    {
        var icon = Panel.ShowSingleCoin(Start, _stage.Target, 3, 0, 2f);
        // 32 frames bring the landing and 5 more run into the fade, which would end 15 frames
        // later.
        Host.Step(32 + 5);
        Assert.True(icon.SceneObject.ActiveSelf);
        icon.Move(0, Start, Start, _stage.Target, 1f, () => _journal.Add("second"));
        // 40 frames go well past the end of the old fade, so an icon still active shows that the
        // restart cancelled it.
        Host.Step(40);
        Assert.True(icon.SceneObject.ActiveSelf);
        Host.Step(24);
        // The new flight lands on frame 40 + 24 = 64. Move called directly on the icon reports no
        // coin, only its own callback.
        Assert.Equal(new[] { "coin 3", "second" }, _journal);
    }

    [Fact]
    public void An_icon_whose_report_throws_still_goes_back_to_the_pool()
    {
        TestLog.Expect("report failed");
        using var log = EngineLog.Capture();
        var icon = Panel.ShowSingleCoin(Start, _stage.Target, 3, 0, 2f, () => throw new InvalidOperationException("report failed"));
        // The callback throws on frame 32, and the 20 frames after it are the full fade, which has
        // to run on despite the exception.
        Host.Step(32 + 20);
        Assert.True(log.ContainsPart(LogLevel.Error, "report failed"));
        Assert.False(icon.SceneObject.ActiveSelf);
    }
}
