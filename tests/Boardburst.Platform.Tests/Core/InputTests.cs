/*
 * Feeds scripted pointer and key events to the host and checks in which frame components see them.
 * Events are queued with a frame number, counted from 1, before the host steps; a sampler
 * component then turns the PlayerInput state of each update into a short string, so that one list
 * shows the whole run.
 */
using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Sampler : BehaviourComponent
    {
        public readonly List<string> Seen = new();

        protected override void OnUpdate()
        {
            var p = PlayerInput.PointerPosition;
            // D, H and U stand for the down edge, held and the up edge, with a dash for each that
            // is not set.
            var state = $"{(PlayerInput.PointerDown ? "D" : "-")}{(PlayerInput.PointerHeld ? "H" : "-")}{(PlayerInput.PointerUp ? "U" : "-")}@{p.X},{p.Y}";
            if (PlayerInput.KeyDown(Key.Space)) state += "+space";
            Seen.Add(state);
        }
    }

    [Fact]
    public void Scripted_press_move_release_and_keys_arrive_in_their_frames()
    {
        var sampler = new SceneObject("s").AddComponent<Sampler>();
        _engine.Host.Input
            .Press(2, new Vector2(10, 20))
            .Move(3, new Vector2(15, 25))
            .Release(4)
            .KeyDown(4, Key.Space)
            .Tap(6, new Vector2(1, 2));
        _engine.Host.Step(7);
        // One entry per frame. The pointer keeps its last position after the release, and the Tap
        // in frame 6 goes down there and up in frame 7.
        Assert.Equal(new[]
        {
            "---@0,0",
            "DH-@10,20",
            "-H-@15,25",
            "--U@15,25+space",
            "---@15,25",
            "DH-@1,2",
            "--U@1,2",
        }, sampler.Seen);
        Assert.Equal(0, _engine.Host.Input.PendingCount);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_show_both_edges_and_late_events_are_not_lost()
    {
        var sampler = new SceneObject("s").AddComponent<Sampler>();
        _engine.Host.Step(3);
        // Frame 1 has already passed, so both events arrive in the next frame run, the fourth.
        // Held is read after both were applied, which gives D-U.
        _engine.Host.Input.Press(1, new Vector2(5, 5)).Release(1);
        _engine.Host.Step();
        Assert.Equal("D-U@5,5", sampler.Seen[^1]);
    }

    private sealed class KeySampler : BehaviourComponent
    {
        public readonly List<string> Seen = new();

        protected override void OnUpdate() =>
            Seen.Add($"{(PlayerInput.KeyDown(Key.A) ? "D" : "-")}{(PlayerInput.KeyHeld(Key.A) ? "H" : "-")}{(PlayerInput.KeyUp(Key.A) ? "U" : "-")}" +
                     $"{(PlayerInput.KeyHeld(Key.B) ? " b" : "")}");
    }

    [Fact]
    public void A_key_is_held_from_its_down_frame_until_its_up_frame_and_each_edge_shows_once()
    {
        var sampler = new SceneObject("s").AddComponent<KeySampler>();
        _engine.Host.Input
            .KeyHold(2, Key.A)
            .KeyHold(3, Key.A) // already held: no second down edge
            .KeyHold(3, Key.B)
            .KeyUp(5, Key.A)
            .KeyUp(6, Key.A) // not held any more: no second up edge
            .KeyHold(7, Key.A).KeyUp(7, Key.A) // down and up inside one frame
            .KeyDown(8, Key.A); // a press: up again in the next frame
        _engine.Host.Step(9);
        // B is never released, so it stays held from frame 3 to the end. A shows D-U in frame 7,
        // where it ends up not held, and the press of frame 8 brings its up edge in frame 9.
        Assert.Equal(new[] { "---", "DH-", "-H- b", "-H- b", "--U b", "--- b", "D-U b", "DH- b", "--U b" }, sampler.Seen);
    }

    [Fact]
    public void Pointer_delta_is_the_motion_since_the_last_frame()
    {
        _engine.Host.Input.Press(1, new Vector2(100, 100)).Move(2, new Vector2(130, 90));
        _engine.Host.Step(2);
        // From (100, 100) to (130, 90) between two frames: the delta is signed on each axis.
        Assert.Equal(new Vector2(30, -10), PlayerInput.PointerDelta);
    }
}
