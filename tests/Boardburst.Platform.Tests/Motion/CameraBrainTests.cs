/*
 * Checks how CameraBrain picks one VirtualCamera and moves its own transform and field of view
 * towards it. Vc and Brain build the two sides, and each host step lets the brain choose by
 * priority and then cut, blend or stay put. The first camera is taken with a cut, and later
 * changes blend over 0.5 s unless BlendTime is set otherwise. With frames of 0.05 s a whole blend
 * takes ten steps, which the expected positions rely on.
 */
using System.Numerics;
using Boardburst.Platform.Cameras;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.Tests.Motion;

public sealed class CameraBrainTests
{
    private static VirtualCamera Vc(string name, int priority, Vector3 at, float fov)
    {
        var vc = new SceneObject(name).AddComponent<VirtualCamera>();
        vc.Priority = priority;
        vc.Transform.Position = at;
        vc.FieldOfView = fov;
        return vc;
    }

    private static CameraBrain Brain(Vector3 at)
    {
        var brain = new SceneObject("Main Camera").AddComponent<CameraBrain>();
        brain.Transform.Position = at;
        return brain;
    }

    [Fact]
    public void The_brain_takes_the_highest_priority_and_blends_to_a_new_one()
    {
        using var engine = new EngineFixture(0.05f);
        var low = Vc("DefaultVc", 10, new Vector3(0f, 0f, -10f), 40f);
        var high = Vc("ReboundUpVc", 11, new Vector3(0f, 20f, -10f), 80f);
        // Starts away from both virtual cameras, so reaching the position of one after a single
        // step proves the cut.
        var brain = Brain(new Vector3(5f, 5f, 5f));

        engine.Host.Step();
        Assert.Same(high, brain.ActiveCamera);
        Assert.Equal(high.Transform.Position, brain.Transform.Position); // the first camera is a cut
        Assert.Equal(80f, brain.FieldOfView);
        Assert.False(brain.IsBlending);

        // Falls below the other camera's 10, so the choice changes without either camera being
        // disabled.
        high.Priority = 9; // the climb is over: the default camera comes to the front
        engine.Host.Step(5); // 0.25 s of a 0.5 s blend
        Assert.Same(low, brain.ActiveCamera);
        Assert.True(brain.IsBlending);
        var y = brain.Transform.Position.Y;
        Assert.InRange(y, 0.5f, 19.5f);
        Assert.Equal(10f, y, 1); // in-out: half-way in time is half-way in space
        // Half-way between 80 and 40: the field of view is blended along with the position.
        Assert.Equal(60f, brain.FieldOfView, 1);
        engine.Host.Step(2);
        Assert.True(brain.Transform.Position.Y < y);

        engine.Host.Step(3); // 0.5 s: the blend is over
        Assert.False(brain.IsBlending);
        Assert.Equal(low.Transform.Position, brain.Transform.Position);
        Assert.Equal(40f, brain.FieldOfView);
    }

    [Fact]
    public void The_blend_eases_in_and_out()
    {
        using var engine = new EngineFixture(0.05f);
        var a = Vc("a", 10, Vector3.Zero, 60f);
        var brain = Brain(Vector3.Zero);
        engine.Host.Step();
        // Created only after the first step, when the brain already follows the other camera. Made
        // earlier, it would be taken with a cut and there would be no blend to measure.
        var b = Vc("b", 20, new Vector3(100f, 0f, 0f), 60f);
        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            engine.Host.Step();
            xs.Add(brain.Transform.Position.X);
        }
        // Ten positions give nine distances between neighbours. The one at index 4 starts at the
        // middle of the blend, where the motion is fastest; the first and last lie near its ends.
        var steps = xs.Zip(xs.Skip(1), (p, q) => q - p).ToArray();
        Assert.True(steps[0] < steps[4] && steps[^1] < steps[4], "slow at both ends, fast in the middle");
        // Index 1 is the position after two of ten steps, so the blend is at 0.2. The curve gives
        // 4 * 0.2^3 = 0.032 there, which is 3.2 of the 100 units.
        Assert.Equal(Easing.Evaluate(Ease.InOutCubic, 0.2f) * 100f, xs[1], 2);
        Assert.Equal(100f, xs[^1]);
        Assert.True(a.IsActiveAndEnabled && b.IsActiveAndEnabled);
    }

    [Fact]
    public void With_no_virtual_camera_enabled_the_camera_is_left_where_it_is()
    {
        using var engine = new EngineFixture(0.05f);
        var vc = Vc("DefaultVc", 10, new Vector3(0f, 3f, -10f), 50f);
        var brain = Brain(Vector3.Zero);
        engine.Host.Step();
        vc.SceneObject.SetActive(false); // the descent: the follower moves the camera now
        var moved = new Vector3(1f, -4f, -12f);
        // The position is changed by hand before each step and must be the same after it. A brain
        // that still wrote its last blended position would undo the move.
        for (var i = 0; i < 10; i++)
        {
            brain.Transform.Position = moved + new Vector3(0f, -i, 0f);
            engine.Host.Step();
            Assert.Equal(moved + new Vector3(0f, -i, 0f), brain.Transform.Position);
        }
        Assert.Null(brain.ActiveCamera);
        // The field of view keeps the value of the last active camera instead of going back to a
        // default.
        Assert.Equal(50f, brain.FieldOfView);

        vc.SceneObject.SetActive(true); // next attempt: blend back from where the follower left it
        engine.Host.Step();
        Assert.True(brain.IsBlending);
        // Together with the step above this is eleven frames, or 0.55 s, just past the end of the
        // blend.
        engine.Host.Step(10);
        Assert.Equal(vc.Transform.Position, brain.Transform.Position);
    }

    [Fact]
    public void Among_equal_priorities_the_camera_enabled_last_wins()
    {
        using var engine = new EngineFixture(0.05f);
        var first = Vc("first", 10, new Vector3(1f, 0f, 0f), 60f);
        var second = Vc("second", 10, new Vector3(2f, 0f, 0f), 60f);
        var brain = Brain(Vector3.Zero);
        brain.BlendTime = 0f;
        engine.Host.Step();
        Assert.Same(second, brain.ActiveCamera);
        // Turning the camera off and on makes it the one enabled last. That decides between equal
        // priorities, so it overtakes the second camera although it was created earlier.
        first.Enabled = false;
        first.Enabled = true;
        engine.Host.Step();
        Assert.Same(first, brain.ActiveCamera);
        Assert.Equal(first.Transform.Position, brain.Transform.Position); // a zero blend time cuts
    }

    [Fact]
    public void A_virtual_camera_follows_and_looks_at_its_targets_with_offsets()
    {
        using var engine = new EngineFixture(0.05f);
        var flyer = new SceneObject("flyer").Transform;
        var vc = Vc("ReboundUpVc", 10, Vector3.Zero, 60f);
        vc.Follow = flyer;
        vc.FollowOffset = new Vector3(0f, 2f, -10f);
        vc.LookAt = flyer;
        vc.LookAtOffset = new Vector3(0f, 1f, 0f);
        var brain = Brain(Vector3.Zero);
        var climb = new SceneObject("climber").AddComponent<Climber>();
        climb.Target = flyer;

        engine.Host.Step(30);
        // Compared with the flyer's position after the same step, so the camera must be placed
        // after the flyer has moved. Placed before, it would lag one frame, or 0.5 units, behind.
        Assert.Equal(flyer.Position + new Vector3(0f, 2f, -10f), brain.Transform.Position);
        var toTarget = Vector3.Normalize(flyer.Position + new Vector3(0f, 1f, 0f) - brain.Transform.Position);
        // A dot product above 0.9999 allows less than one degree between the view direction and
        // the line to the offset target.
        Assert.True(Vector3.Dot(brain.Transform.Forward, toTarget) > 0.9999f);
        // Makes sure that the target really moved: 30 frames of 0.05 s at 10 units a second lift
        // it by about 15.
        Assert.True(flyer.Position.Y > 5f);
    }

    private sealed class Climber : BehaviourComponent
    {
        /// <summary>
        /// Must be set before the first update, which uses it without a null check; the test
        /// assigns it right after adding the component.
        /// </summary>
        public Transform? Target;

        protected override void OnUpdate() => Target!.Position += new Vector3(0f, 10f * FrameTime.DeltaTime, 0f);
    }
}
