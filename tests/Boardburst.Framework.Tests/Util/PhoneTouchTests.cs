/*
 * Checks how a touch component turns pointer input into press and move events. Most tests schedule
 * input by frame number on Host.Input, then step the host; Owner's update calls PhoneUpdate, and
 * its two listeners write what was raised into a journal as text. Take hands that journal over, so
 * the tests compare both the events and their order. A frame with a press gives a down entry
 * followed by a move of zero.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests.Util;

public sealed class PhoneTouchTests : EngineTest
{
    /// <summary>A touch whose owner steps it in its update, as the game manager does, recording both events.</summary>
    private sealed class Owner : BehaviourComponent
    {
        public PhoneTouch Touch = null!;
        public readonly List<string> Journal = new();
        /// <summary>
        /// While this is true the touch is not stepped, so input arriving in that frame goes unseen
        /// by it.
        /// </summary>
        public bool Skip;

        protected override void OnCreate()
        {
            Touch = SceneObject.AddComponent<PhoneTouch>();
            Touch.onPhoneDown.AddListener(p => Journal.Add($"down {p.X},{p.Y},{p.Z}"));
            Touch.onPhoneMove.AddListener(d => Journal.Add($"move {d.X},{d.Y},{d.Z}"));
        }

        protected override void OnUpdate()
        {
            if (!Skip) Touch.PhoneUpdate();
        }

        /// <summary>
        /// Empties the journal as it returns it, so each assertion covers just the frames stepped
        /// since the previous call.
        /// </summary>
        public string[] Take()
        {
            var taken = Journal.ToArray();
            Journal.Clear();
            return taken;
        }
    }

    private static Owner MakeOwner() => new SceneObject("manager").AddComponent<Owner>();

    [Fact]
    public void Nothing_held_moves_by_zero_every_frame()
    {
        var owner = MakeOwner();
        Host.Step(3);
        Assert.Equal(new[] { "move 0,0,0", "move 0,0,0", "move 0,0,0" }, owner.Take());
        Assert.False(owner.Touch.IsDown);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_presses_then_moves_by_zero_and_is_not_held()
    {
        var owner = MakeOwner();
        // Host.Frame is the frame already run, so the next Host.Step is the one that meets this
        // input.
        var f = Host.Frame + 1;
        Host.Input.Press(f, new Vector2(100f, 200f)).Release(f);
        Host.Step();
        Assert.Equal(new[] { "down 100,200,0", "move 0,0,0" }, owner.Take());
        Assert.False(owner.Touch.IsDown);
        Host.Step();
        Assert.Equal(new[] { "move 0,0,0" }, owner.Take());
    }

    [Fact]
    public void Dragging_reports_each_frames_movement_and_holding_still_reports_zero()
    {
        var owner = MakeOwner();
        var f = Host.Frame + 1;
        // With the press in frame f at x 100, frame f + 1 moves by 110 - 100 = 10 and f + 2 by 115
        // - 110 = 5. Frames f + 3 and f + 4 have no input, and f + 5 releases at the same spot.
        Host.Input.Press(f, new Vector2(100f, 200f))
            .Move(f + 1, new Vector2(110f, 200f))
            .Move(f + 2, new Vector2(115f, 200f))
            .Release(f + 5, new Vector2(115f, 200f));
        Host.Step();
        Assert.Equal(new[] { "down 100,200,0", "move 0,0,0" }, owner.Take()); // the press frame moves by zero
        Host.Step();
        Assert.Equal(new[] { "move 10,0,0" }, owner.Take());
        Host.Step();
        Assert.Equal(new[] { "move 5,0,0" }, owner.Take());
        Host.Step(2); // held still
        Assert.Equal(new[] { "move 0,0,0", "move 0,0,0" }, owner.Take());
        // DownPos has followed the pointer from 100 to 115, which is why each move is measured
        // from the frame before and not from the press.
        Assert.Equal(new Vector3(115f, 200f, 0f), owner.Touch.DownPos);
        Assert.True(owner.Touch.IsDown);
        Host.Step(); // the release
        Assert.Equal(new[] { "move 0,0,0" }, owner.Take());
        Assert.False(owner.Touch.IsDown);
    }

    [Fact]
    public void Holding_still_keeps_the_press_position()
    {
        var owner = MakeOwner();
        Host.Input.Press(Host.Frame + 1, new Vector2(40f, 50f));
        Host.Step(4);
        Assert.Equal(new Vector3(40f, 50f, 0f), owner.Touch.DownPos);
        Assert.Equal(new[] { "down 40,50,0", "move 0,0,0", "move 0,0,0", "move 0,0,0", "move 0,0,0" }, owner.Take());
    }

    [Fact]
    public void A_release_in_a_skipped_frame_is_missed_until_the_next_press()
    {
        var owner = MakeOwner();
        var f = Host.Frame + 1;
        Host.Input.Press(f, new Vector2(10f, 10f)).Release(f + 1, new Vector2(30f, 10f));
        Host.Step();
        owner.Take();
        owner.Skip = true;
        Host.Step(); // released here, unseen
        owner.Skip = false;
        Host.Step();
        Assert.True(owner.Touch.IsDown);
        // The pointer went from 10 to 30 in the skipped frame, so the whole 20 arrives in the next
        // frame that is stepped.
        Assert.Equal(new[] { "move 20,0,0" }, owner.Take()); // still thinks it is held

        // The touch still counts as held here, yet the press is reported and movement starts
        // afresh from (50, 60), with no jump from (30, 10).
        Host.Input.Press(Host.Frame + 1, new Vector2(50f, 60f));
        Host.Step();
        Assert.Equal(new[] { "down 50,60,0", "move 0,0,0" }, owner.Take());
    }

    [Fact]
    public void Listeners_come_and_go_at_run_time()
    {
        var touch = new SceneObject("touch").AddComponent<PhoneTouch>();
        var moves = 0;
        // Kept in a variable so that the same delegate can be passed to RemoveListener; a second
        // lambda would not match it.
        Action<Vector3> onMove = _ => moves++;
        touch.onPhoneMove.AddListener(onMove);
        touch.PhoneUpdate();
        Assert.True(touch.onPhoneMove.RemoveListener(onMove));
        Assert.False(touch.onPhoneMove.RemoveListener(onMove));
        touch.PhoneUpdate();
        Assert.Equal(1, moves);
        Assert.Equal(0, touch.onPhoneMove.ListenerCount);
        touch.PhoneUpdate(); // no listeners: nothing to raise, nothing fails
    }
}
