/*
 * Checks that a sequence plays tweens, pauses and callbacks on a single time line and treats them
 * as its own parts. Each test builds a sequence on a 0.05 second frame, steps the host a counted
 * number of frames, and compares positions and callback counts with the time that has passed.
 * Together they cover order and timing, looping, restarting and killing.
 */
using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.Tests.Motion;

public sealed class SequenceTests
{
    [Fact]
    public void Parts_play_on_one_time_line_appended_joined_spaced_and_called_back_in_order()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var journal = new List<string>();
        var firstMove = Tweens.MoveLocal(a, new Vector3(1f, 0f, 0f), 0.5f).WithEase(Ease.Linear).WhenComplete(() => journal.Add($"a1 done {FrameTime.Time:0.00}"));
        var secondMove = Tweens.MoveLocal(a, new Vector3(1f, 2f, 0f), 0.5f).WithEase(Ease.Linear).WhenComplete(() => journal.Add($"a2 done {FrameTime.Time:0.00}"));
        var joined = Tweens.Scale(b, new Vector3(3f, 3f, 3f), 0.25f).WithEase(Ease.Linear);
        var seq = Tweens.Sequence()
            .AppendCallback(() => journal.Add($"start {FrameTime.Time:0.00}"))
            .Append(firstMove)
            .AppendInterval(0.25f)
            .AppendCallback(() => journal.Add($"gap over {FrameTime.Time:0.00}"))
            .Append(secondMove)
            .Join(joined);
        seq.WhenComplete(() => journal.Add($"sequence done {FrameTime.Time:0.00}"));

        // The parts run 0 to 0.5, a gap to 0.75, then the second move to 1.25. The joined scale
        // starts beside that move at 0.75 and ends at 1.0, so it adds nothing to the length.
        Assert.Equal(1.25f, seq.Duration, 5);
        Assert.Equal(1, Tweens.PlayingCount); // the parts are the sequence's, not the runner's

        engine.Host.Step(10); // 0.5 s
        Assert.Equal(new Vector3(1f, 0f, 0f), a.LocalPosition);
        Assert.Equal(Vector3.One, b.LocalScale); // the joined part has not been reached
        engine.Host.Step(5);  // 0.75 s: the gap is over
        Assert.Equal(new Vector3(1f, 0f, 0f), a.LocalPosition);
        engine.Host.Step(5);  // 1.0 s: half of the second move, all of the joined scale
        // The start of a part is read when the part is reached, not when the tween is made.
        // Otherwise this move would have begun at the origin, and X would be 0.5 here.
        Assert.Equal(new Vector3(1f, 1f, 0f), a.LocalPosition); // it started from where the first move ended
        Assert.Equal(new Vector3(3f, 3f, 3f), b.LocalScale);
        engine.Host.Step(5);
        Assert.Equal(new Vector3(1f, 2f, 0f), a.LocalPosition);

        // A callback at time 0 runs on the first frame, which already reads 0.05. Where two things
        // fall due on the same frame at 1.25, the part reports before the sequence that holds it.
        Assert.Equal(new[] { "start 0.05", "a1 done 0.50", "gap over 0.75", "a2 done 1.25", "sequence done 1.25" }, journal);
        engine.Host.Step(20);
        Assert.Equal(5, journal.Count);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_parts_and_calls_back_every_loop()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var laps = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(a, new Vector3(1f, 0f, 0f), 0.25f).WithEase(Ease.Linear))
            .Append(Tweens.MoveLocal(a, new Vector3(1f, 1f, 0f), 0.25f).WithEase(Ease.Linear))
            .AppendCallback(() => laps++);
        // One lap lasts 0.5 seconds, so three laps fill exactly the 30 frames stepped below.
        seq.WithLoops(3);
        var xs = new List<Vector3>();
        for (var i = 0; i < 30; i++)
        {
            engine.Host.Step();
            xs.Add(a.LocalPosition);
        }
        // Index 11 is the twelfth frame. At 0.1 of 0.25 seconds X is 0.4, and Y being back at 0
        // shows that the second move was rewound too.
        Assert.Equal(new Vector3(0.4f, 0f, 0f), xs[11], new Vector3Comparer(1e-4f)); // 0.6 s: 0.1 s into lap two, from the start again
        Assert.Equal(new Vector3(1f, 1f, 0f), xs[^1]);
        // The callback sits at the very end of a lap and must still run on the last one.
        Assert.Equal(3, laps);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_restarted_sequence_plays_its_parts_and_callbacks_again_and_a_part_cannot_be_restarted_alone()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var laps = 0;
        var move = Tweens.MoveLocal(a, new Vector3(1f, 0f, 0f), 0.5f).WithEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(move).AppendCallback(() => laps++);
        engine.Host.Step(15);
        Assert.Equal((1, new Vector3(1f, 0f, 0f)), (laps, a.LocalPosition));
        // The sequence owns the part's clock, so restarting the part on its own would break the
        // shared time line and is refused.
        Assert.Throws<InvalidOperationException>(() => move.Restart());

        a.LocalPosition = new Vector3(-1f, 0f, 0f);
        seq.Restart();
        engine.Host.Step(5);
        // The restart takes its start from the moved object: halfway from -1 to 1 is 0. The
        // callback behind the move has not come round again yet.
        Assert.Equal(new Vector3(0f, 0f, 0f), a.LocalPosition, new Vector3Comparer(1e-4f)); // halfway from where it stood
        Assert.Equal(1, laps);
        engine.Host.Step(10);
        Assert.Equal((2, new Vector3(1f, 0f, 0f)), (laps, a.LocalPosition));
        Assert.True(seq.IsComplete && move.IsComplete);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_parts()
    {
        using var engine = new EngineFixture(0.05f);
        var a = new SceneObject("a").Transform;
        var called = false;
        var seq = Tweens.Sequence()
            .Append(Tweens.MoveLocal(a, new Vector3(1f, 0f, 0f), 0.5f))
            .AppendCallback(() => called = true);
        engine.Host.Step(3);
        // The position is read rather than worked out, as this move keeps the default ease.
        var at = a.LocalPosition;
        seq.Kill();
        // Twenty frames are a full second, well past the end of the move, so a part or callback
        // that was still alive would have shown itself.
        engine.Host.Step(20);
        Assert.Equal(at, a.LocalPosition);
        Assert.False(called);
    }

    /// <summary>
    /// Compares by distance, for positions that add up rounding errors over many frames.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code. One constant
        /// for everything is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
