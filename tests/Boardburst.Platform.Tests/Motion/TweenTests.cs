/*
 * Checks the tween engine by stepping a headless run one frame at a time and reading the animated
 * values between steps. Apart from the pure angle theory, each test makes an EngineFixture before
 * it makes objects or tweens, builds a tween through the static Tweens class, and then advances it
 * with Host.Step. Elapsed time is the number of steps times the fixture's frame delta, scaled by
 * FrameTime.TimeScale, so the step counts below are really times and must change together with the
 * delta or the duration. The tests read Tweens.PlayingCount, which is shared by the whole run, so
 * a tween left behind would show up there.
 */
using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.Tests.Motion;

public sealed class TweenTests
{
    /// <summary>
    /// Fractions such as 0.1 and 7.7 have no exact float form, so interpolating up to the end can
    /// miss by a rounding error. The exact comparisons against these values pass only if the final
    /// value is written as given.
    /// </summary>
    private static readonly Vector3 Start = new(0.3f, 0.2f, 0.1f);
    private static readonly Vector3 End = new(1.1f, -2.3f, 7.7f);

    /// <summary>
    /// Kind picks the property that is animated. In the switches of the test below, Scale is the
    /// default arm, so a new member without arms of its own would be tested as a scale.
    /// </summary>
    public enum Kind { Move, MoveLocal, Scale }

    /// <summary>
    /// The rows play the same one second in different slices: 20 × 0.05 s, 60 × 1/60 s, and 4 × 0.3
    /// s, which runs to 1.2 s.
    /// </summary>
    [Theory]
    [InlineData(Kind.Move, 0.05f, 20)]
    [InlineData(Kind.MoveLocal, 1f / 60f, 60)]
    [InlineData(Kind.Scale, 0.3f, 4)] // the last frame overshoots the duration: the target is still written exactly
    public void A_tween_lands_exactly_on_its_target_at_its_duration_and_calls_back_once(Kind kind, float frameDelta, int frames)
    {
        using var engine = new EngineFixture(frameDelta);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        // An offset and scaled parent makes world and local positions differ: world x 1.1 is local
        // x (1.1 - 5) / 2 = -1.95. A Move that wrote its target as a local position would
        // therefore fail.
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var t = new SceneObject("t").Transform;
        t.SetParent(parent.Transform);
        Func<Vector3> read = kind switch
        {
            Kind.Move => () => t.Position,
            Kind.MoveLocal => () => t.LocalPosition,
            _ => () => t.LocalScale,
        };
        // The start value goes through the same property that the tween animates, and is in place
        // before the tween is made.
        if (kind == Kind.Move) t.Position = Start;
        else if (kind == Kind.MoveLocal) t.LocalPosition = Start;
        else t.LocalScale = Start;
        var calls = 0;
        var tween = (kind switch
        {
            Kind.Move => Tweens.Move(t, End, 1f),
            Kind.MoveLocal => Tweens.MoveLocal(t, End, 1f),
            _ => Tweens.Scale(t, End, 1f),
        }).WithEase(Ease.InOutSine).WhenComplete(() => calls++);

        // One frame short of the end the clock stands at 0.95 s, 59/60 s or 0.9 s, so the tween
        // must still be playing and must not have called back.
        engine.Host.Step(frames - 1);
        Assert.True(tween.IsActive);
        Assert.Equal(0, calls);
        Assert.NotEqual(End, read());

        engine.Host.Step();
        Assert.Equal(1, calls);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        if (kind == Kind.Move)
            Assert.True(Vector3.Distance(End, read()) < 1e-5f); // world position goes through the parent's matrix
        else
            Assert.Equal(End, read());

        // Stepping on well past the end shows that a finished tween has left the playing list and
        // does not call back again.
        engine.Host.Step(30);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_yoyo_loop_goes_there_and_comes_back_exactly()
    {
        using var engine = new EngineFixture(0.05f);
        var t = new SceneObject("t").Transform;
        t.Position = Start;
        var calls = 0;
        // A yoyo counts each leg as a loop, so two loops of 0.5 s make one trip out and one back,
        // and the callback is due only after the full second.
        Tweens.Move(t, End, 0.5f).WithEase(Ease.Linear).WithLoops(2, LoopType.Yoyo).WhenComplete(() => calls++);

        engine.Host.Step(5); // 0.25 s: half-way out
        // The midpoint of Start and End is (0.7, -1.05, 3.9). The values along the way are
        // computed, so they get a tolerance; the final return to Start is compared exactly.
        Assert.True(Vector3.Distance(Vector3.Lerp(Start, End, 0.5f), t.Position) < 1e-4f);
        engine.Host.Step(5); // 0.5 s: at the far end
        Assert.True(Vector3.Distance(End, t.Position) < 1e-4f);
        engine.Host.Step(5); // 0.75 s: half-way back
        Assert.True(Vector3.Distance(Vector3.Lerp(Start, End, 0.5f), t.Position) < 1e-4f);
        Assert.Equal(0, calls);
        engine.Host.Step(5); // 1 s: home again, exactly
        Assert.Equal(Start, t.Position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Endless_yoyo_keeps_swinging_and_restart_loops_jump_back()
    {
        using var engine = new EngineFixture(0.05f);
        var swing = new SceneObject("swing").Transform;
        var restart = new SceneObject("restart").Transform;
        // A loop count of -1 never runs out, which is why this tween is still active after 3 s, or
        // six legs.
        var yoyo = Tweens.MoveLocal(swing, new Vector3(10f, 0f, 0f), 0.5f).WithEase(Ease.Linear).WithLoops(-1, LoopType.Yoyo);
        var loops = 0;
        // Despite its name, loops counts completions. It must end at 1 although the tween runs
        // three loops, because WhenComplete fires after the last loop and not after each one.
        Tweens.MoveLocal(restart, new Vector3(10f, 0f, 0f), 0.5f).WithEase(Ease.Linear).WithLoops(3).WhenComplete(() => loops++);

        var xs = new List<float>();
        var rs = new List<float>();
        // Entry i is read after step i + 1, so it holds the value at (i + 1) × 0.05 s: index 3 is
        // 0.2 s and index 13 is 0.7 s. At 0.7 s the yoyo is 0.2 s into its way back, at 10 - 4 =
        // 6.
        for (var i = 0; i < 60; i++) // 3 s
        {
            engine.Host.Step();
            xs.Add(swing.LocalPosition.X);
            rs.Add(restart.LocalPosition.X);
        }
        Assert.True(yoyo.IsActive);
        Assert.Equal(4f, xs[3], 3);       // 0.2 s: out
        Assert.Equal(6f, xs[13], 3);      // 0.7 s: on the way back
        Assert.Equal(4f, xs[23], 3);      // 1.2 s: out again
        // The lowest and highest samples fall on the turning points. The outer bounds also catch a
        // swing that drifts beyond 0 or 10 over the legs.
        Assert.InRange(xs.Min(), 0f, 0.001f);
        Assert.InRange(xs.Max(), 9.999f, 10f);

        Assert.Equal(4f, rs[3], 3);       // 0.2 s into the first loop
        Assert.Equal(4f, rs[13], 3);      // 0.7 s: 0.2 s into the second loop, started over
        // A restart loop jumps back to 0 only when another loop follows, so after the third one
        // the value stays on the target.
        Assert.Equal(10f, rs[59]);        // ended on the target after three loops
        Assert.Equal(1, loops);
    }

    [Fact]
    public void Killing_the_target_stops_its_tweens_where_they_stand_without_calling_back()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var calls = 0;
        var move = Tweens.Move(a, new Vector3(10f, 0f, 0f), 1f).WithEase(Ease.Linear).WhenComplete(() => calls++);
        var scale = Tweens.Scale(a, new Vector3(3f, 3f, 3f), 1f).WhenComplete(() => calls++);
        // The tween on b is the control: killing by target must leave it running to its end.
        var other = Tweens.Move(b, new Vector3(10f, 0f, 0f), 1f).WithEase(Ease.Linear);
        engine.Host.Step(4);
        var stoppedAt = a.Position;
        var stoppedScale = a.LocalScale;

        // Kill returns how many tweens it stopped, here the move and the scale of a, without the
        // one on b.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        // Another 2 s is longer than the whole duration, so a tween that survived the kill would
        // have moved a and called back by now.
        engine.Host.Step(40);

        Assert.Equal(stoppedAt, a.Position);
        Assert.Equal(stoppedScale, a.LocalScale);
        Assert.Equal(0, calls);
        // A killed tween is neither active nor complete, which lets callers tell it from one that
        // reached its end.
        Assert.False(move.IsActive || move.IsComplete || scale.IsActive);
        Assert.True(other.IsComplete);
        Assert.Equal(new Vector3(10f, 0f, 0f), b.Position);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_calls_back_once()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var calls = 0;
        var tween = Tweens.Move(a, new Vector3(10f, 0f, 0f), 1f).WhenComplete(() => calls++);
        engine.Host.Step(3);
        // With complete set, the end value is written and the callback runs inside Kill itself:
        // both are checked before another frame is stepped. The later steps show that the callback
        // does not come a second time.
        Tweens.Kill(a, complete: true);
        Assert.Equal(new Vector3(10f, 0f, 0f), a.Position);
        Assert.Equal(1, calls);
        engine.Host.Step(30);
        Assert.Equal(1, calls);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped_silently()
    {
        using var engine = new EngineFixture(0.05f);
        var doomed = new SceneObject("doomed");
        var calls = 0;
        var tween = Tweens.Move(doomed.Transform, Vector3.One, 1f).WhenComplete(() => calls++);
        engine.Host.Step(2);
        // The object goes 0.1 s into a one-second move. The 30 steps that follow cover 1.5 s, so
        // the tween would have finished and called back if it had lived on.
        EngineObject.Destroy(doomed);
        engine.Host.Step(30);
        Assert.False(tween.IsActive);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void Tweens_follow_scaled_time_and_wait_their_delay()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        Tweens.Move(a, new Vector3(1f, 0f, 0f), 1f).WithEase(Ease.Linear);
        Tweens.Move(b, new Vector3(1f, 0f, 0f), 1f).WithEase(Ease.Linear).WithDelay(0.5f);

        // With the time scale at 0 the frames still run but no game time passes, so neither the
        // move nor the delay gets any further.
        FrameTime.TimeScale = 0f;
        engine.Host.Step(10);
        Assert.Equal(Vector3.Zero, a.Position);

        FrameTime.TimeScale = 0.5f;
        engine.Host.Step(20); // 1 s of real time, 0.5 s of game time
        // After 0.5 s of game time a is half-way, while b has only just used up its delay. Ten
        // more frames add 10 × 0.05 × 0.5 = 0.25 s to both, so the delay runs on scaled time too.
        Assert.Equal(0.5f, a.Position.X, 4);
        Assert.Equal(0f, b.Position.X, 4);
        engine.Host.Step(10);
        Assert.Equal(0.75f, a.Position.X, 4);
        Assert.Equal(0.25f, b.Position.X, 4);
    }

    /// <summary>
    /// The turn is the difference brought into half a circle by whole turns: 10 - 350 = -340, plus
    /// 360 gives 20, and 45 - 720 = -675, plus 720 gives 45. An exact half turn comes out positive:
    /// -90 - 90 = -180 is reported as 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void The_shortest_turn_wraps_into_half_a_circle(float from, float to, float turn) =>
        Assert.Equal(turn, RotationTween.ShortestTurn(from, to), 4);

    [Fact]
    public void Rotating_from_350_to_10_degrees_turns_plus_20_through_zero()
    {
        using var engine = new EngineFixture(0.05f);
        var plank = new SceneObject("plank").Transform;
        plank.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        var done = 0;
        Tweens.RotateLocal(plank, new Vector3(0f, 0f, 10f), 1f).WithEase(Ease.Linear).WhenComplete(() => done++);

        var zs = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            engine.Host.Step();
            zs.Add(plank.LocalEulerAngles.Z);
        }
        // Unwrapped, every frame turns 1° the positive way: 351, 352, ..., 359, 0, 1, ..., 10.
        for (var i = 0; i < zs.Count; i++)
        {
            var expected = EulerAngles.Wrap360(350f + i + 1);
            // Comparing through the shortest turn keeps the wrap harmless: 359.999 read where 0 is
            // expected is off by 0.001 and not by nearly 360.
            var diff = RotationTween.ShortestTurn(expected, zs[i]);
            Assert.InRange(diff, -0.01f, 0.01f);
        }
        Assert.Equal(1, done);
        Assert.Equal(10f, plank.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Out_back_overshoots_the_target_then_settles_on_it()
    {
        using var engine = new EngineFixture(1f / 60f);
        var panel = new SceneObject("panel").Transform;
        // Scaling from 0 to 1 makes the scale equal to the eased progress itself, so the peak
        // shows directly how far the ease goes beyond its end, about a tenth here. The 30 frames
        // of 1/60 s cover exactly the 0.5 s duration.
        panel.LocalScale = Vector3.Zero;
        Tweens.Scale(panel, Vector3.One, 0.5f).WithEase(Ease.OutBack);
        var peak = 0f;
        for (var i = 0; i < 30; i++)
        {
            engine.Host.Step();
            peak = MathF.Max(peak, panel.LocalScale.X);
        }
        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void The_integer_tween_setter_sees_its_last_value_last()
    {
        using var engine = new EngineFixture(1f / 60f);
        var stored = 0;
        var seen = new List<int>();
        // The caller's setter reports first and stores second, and the getter returns what was stored.
        Tweens.Sequence().Append(Tweens.To(() => stored, v => { seen.Add(v); stored = v; }, 100, 1f));
        // This is 1.5 s for a one-second tween. The count of about 60 below shows that the setter
        // runs once a frame while the tween plays and is left alone for the remaining 30 frames.
        engine.Host.Step(90);

        Assert.Equal(100, seen[^1]);
        Assert.Equal(100, stored);
        Assert.Equal(seen.OrderBy(v => v), seen);     // the default ease does not overshoot: it only counts up
        Assert.InRange(seen.Count, 59, 61);
        // The first value reported is already above 0, so the tween moves in its first frame and
        // does not spend one on repeating the start value.
        Assert.InRange(seen[0], 1, 10);
    }

    [Fact]
    public void Anchored_position_colour_and_fade_go_through_their_targets()
    {
        using var engine = new EngineFixture(0.1f);
        var rect = new FakeRect { AnchoredPosition = new Vector2(1f, 1f) };
        var image = new FakeImage { Color = new Color(1f, 0.5f, 0.25f, 1f) };
        // One leg lasts two frames, so the rect passes x = 2 after the first frame and again after
        // the third, and is back at its start after the fourth. The fade loses a quarter of the
        // alpha in each of the same four frames.
        Tweens.AnchoredPosition(rect, new Vector2(3f, -1f), 0.2f).WithEase(Ease.Linear).WithLoops(-1, LoopType.Yoyo);
        Tweens.Fade(image, 0f, 0.4f).WithEase(Ease.Linear);

        engine.Host.Step();
        Assert.Equal(2f, rect.AnchoredPosition.X, 4);
        Assert.Equal(0.75f, image.Color.A, 4);
        Assert.Equal(0.5f, image.Color.G); // a fade leaves the hue alone
        engine.Host.Step(2);
        Assert.Equal(2f, rect.AnchoredPosition.X, 4); // 0.3 s: on its way home
        Assert.Equal(0.25f, image.Color.A, 4);
        engine.Host.Step();
        Assert.Equal(new Vector2(1f, 1f), rect.AnchoredPosition); // home, and off again next frame
        Assert.Equal(0f, image.Color.A);

        // Only the endless yoyo is left to kill for the rect; without this it would go on playing.
        Assert.Equal(1, Tweens.Kill(rect));
        Tweens.Colour(image, Color.Blue, 0.2f);
        engine.Host.Step(2);
        Assert.Equal(Color.Blue, image.Color);
    }

    [Fact]
    public void An_engine_restart_drops_every_tween_and_the_next_run_gets_a_fresh_runner()
    {
        var calls = 0;
        // The block disposes the first engine before the second is made. The tween is 0.1 s into
        // its second at that point and must be dropped without being completed, so calls stays 0.
        using (var first = new EngineFixture(0.05f))
        {
            Tweens.Move(new SceneObject("a").Transform, Vector3.One, 1f).WhenComplete(() => calls++);
            first.Host.Step(2);
            Assert.Equal(1, Tweens.PlayingCount);
        }
        using var second = new EngineFixture(0.05f);
        Assert.Equal(0, Tweens.PlayingCount);
        var b = new SceneObject("b").Transform;
        Tweens.Move(b, Vector3.One, 0.5f);
        second.Host.Step(10);
        Assert.Equal(Vector3.One, b.Position);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Tweens_carry_on_across_a_single_scene_load()
    {
        using var engine = new EngineFixture(0.05f);
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossSceneLoads(kept);
        // The move gets 0.25 s before the load and 0.75 s after it. It reaches its target only if
        // both the object and whatever advances the tweens outlive the scene change.
        Tweens.Move(kept.Transform, new Vector3(2f, 0f, 0f), 1f).WithEase(Ease.Linear);
        engine.Host.Step(5);
        Scenes.Create("Next", SceneLoadMode.Single);
        engine.Host.Step(15);
        Assert.Equal(new Vector3(2f, 0f, 0f), kept.Transform.Position);
    }

    [Fact]
    public void Misuse_is_refused()
    {
        using var engine = new EngineFixture();
        var t = new SceneObject("t").Transform;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Move(t, Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Move(t, Vector3.One, 1f).WithLoops(0));
        // The endless tween is appended before any frame has run, so its loop count is the only
        // reason for the refusal. The other one has finite loops and is refused because a frame
        // has already started it.
        var endless = Tweens.Move(t, Vector3.One, 1f).WithLoops(-1);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(endless));
        var started = Tweens.Move(t, Vector3.One, 1f);
        engine.Host.Step();
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(started));
        Assert.Throws<InvalidOperationException>(() => started.WithLoops(2));
    }

    [Fact]
    public void A_layout_rectangle_and_an_image_take_anchored_position_and_colour_tweens()
    {
        using var engine = new EngineFixture(0.1f);
        var canvas = UITree.Canvas();
        var image = UITree.Box(canvas, "box", 10f, 20f, 100f, 50f);
        var rect = image.GetComponent<Boardburst.Platform.UI.RectLayout>()!;
        // The local position also depends on the layout, so the test remembers where it began and
        // checks only the change: 0.6 × (110 - 10) = 60.
        var startX = rect.Transform.LocalPosition.X;

        Tweens.AnchoredPosition(rect, new Vector2(110f, 20f), 1f).WithEase(Ease.Linear);
        Tweens.Colour(image, new Color(1f, 0f, 0f, 0.5f), 1f).WithEase(Ease.Linear);
        engine.Host.Step(6);
        Assert.Equal(70f, rect.AnchoredPosition.X, 3); // 0.6 of the way from 10 to 110
        Assert.Equal(startX + 60f, rect.Transform.LocalPosition.X, 3); // the transform follows
        Assert.Equal(0.7f, image.Color.A, 3);

        // Tweens belong to the component they were given and not to its scene object: the
        // rectangle and the image sit on the same object, yet killing one leaves the other's
        // colour tween to finish.
        Assert.Equal(1, Tweens.Kill(rect));
        Assert.True(Tweens.IsTweening(image));
        engine.Host.Step(10);
        Assert.Equal(70f, rect.AnchoredPosition.X, 3);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
    }

    [Fact]
    public void Getter_setter_tweens_are_killed_by_their_key()
    {
        using var engine = new EngineFixture(0.1f);
        float coins = 0f, other = 0f;
        // A tween over a getter and a setter has no target object to look it up by, so the key
        // takes that place in Kill and IsTweening.
        var keyed = Tweens.To(() => coins, v => coins = v, 10f, 1f).WithKey("coin counter");
        Tweens.To(() => other, v => other = v, 10f, 1f).WithKey("other counter");
        engine.Host.Step(2);

        // Keys compare by value: a string built elsewhere finds the tween.
        var key = string.Concat("coin ", "counter");
        Assert.True(Tweens.IsTweening(key));
        Assert.Equal(1, Tweens.Kill(key));
        Assert.False(keyed.IsActive);
        Assert.False(Tweens.IsTweening(key));
        var stoppedAt = coins;
        engine.Host.Step(3);
        Assert.Equal(stoppedAt, coins);
        // Both counters ran alike up to the kill, so other can be ahead only if its own tween kept
        // going. An unknown key is no error: Kill just returns 0.
        Assert.True(other > stoppedAt);
        Assert.Equal(0, Tweens.Kill("no such key"));
    }

    /// <summary>
    /// A plain class with no engine object behind it: the interface's property is all that an
    /// anchored-position tween needs to read and write.
    /// </summary>
    private sealed class FakeRect : IAnchoredPositionTarget
    {
        public Vector2 AnchoredPosition { get; set; }
    }

    private sealed class FakeImage : IColorTarget
    {
        public Color Color { get; set; }
    }
    /// <summary>
    /// The state the tween is in when Restart is called; the outcome must be the same for all
    /// three.
    /// </summary>
    public enum BeforeRestart { Completed, Killed, StillPlaying }

    [Theory]
    [InlineData(BeforeRestart.Completed)]
    [InlineData(BeforeRestart.Killed)]
    [InlineData(BeforeRestart.StillPlaying)]
    public void A_restarted_tween_plays_once_more_from_where_its_value_stands_and_its_earlier_play_is_gone(BeforeRestart before)
    {
        using var engine = new EngineFixture(0.25f);
        var a = new SceneObject("a").Transform;
        var calls = 0;
        // Half a second of delay (two frames), then one second of move (four frames).
        var tween = Tweens.MoveLocal(a, new Vector3(10f, 0f, 0f), 1f).WithEase(Ease.Linear).WithDelay(0.5f).WhenComplete(() => calls++);
        // Delay and move take six frames, so eight steps finish them. Four steps leave the move
        // half-way at 5. Frames of 0.25 s are exact in binary, which allows comparing without a
        // tolerance.
        engine.Host.Step(before == BeforeRestart.Completed ? 8 : 4);
        if (before == BeforeRestart.Killed) tween.Kill();
        Assert.Equal(before == BeforeRestart.Completed ? 10f : 5f, a.LocalPosition.X);
        // One if the first play completed, otherwise zero; the checks below count only what the
        // restart adds.
        var callsBefore = calls;

        // Moving the object first tells a fresh start from a remembered one: half-way from 4 to 10
        // is 7, whereas from the old start of 0 it would be 5.
        a.LocalPosition = new Vector3(4f, 0f, 0f);
        Assert.Same(tween, tween.Restart());
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Equal(1, Tweens.PlayingCount);

        engine.Host.Step(2); // the delay is waited again, and the earlier play moves nothing any more
        Assert.Equal(new Vector3(4f, 0f, 0f), a.LocalPosition);
        engine.Host.Step(2); // one step a frame: halfway from where it stood at the restart
        Assert.Equal(7f, a.LocalPosition.X, 4);
        Assert.Equal(callsBefore, calls);
        engine.Host.Step(2);
        Assert.Equal(new Vector3(10f, 0f, 0f), a.LocalPosition);
        Assert.Equal(callsBefore + 1, calls);
        Assert.True(tween.IsComplete);
        engine.Host.Step(4);
        Assert.Equal(callsBefore + 1, calls);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_tween_restarted_while_playing_is_killed_and_counted_once()
    {
        using var engine = new EngineFixture(0.25f);
        var a = new SceneObject("a").Transform;
        var tween = Tweens.MoveLocal(a, new Vector3(10f, 0f, 0f), 1f).WithEase(Ease.Linear);
        engine.Host.Step();
        // Restarting twice in a row while playing must not enter the tween twice, or PlayingCount
        // and the number returned by Kill would exceed 1 and a leftover entry could still move the
        // object.
        tween.Restart().Restart();
        Assert.Equal(1, Tweens.PlayingCount);
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        var at = a.LocalPosition;
        engine.Host.Step(8);
        Assert.Equal(at, a.LocalPosition);
        Assert.False(tween.IsActive);
    }
}
