/*
 * Pins down the timing of the tween drivers for scale, colour, rotation, position and anchored
 * position. Each test starts a tween on a fresh object, advances the host by a counted number of
 * frames and compares the value with elapsed time divided by duration. Three rules recur: movement
 * is linear, the frame that passes the end writes the exact target, and the completion callback
 * fires once. Frame counts in the tests depend on Dt, so changing it means working them out again.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Game.Tests;

/// <summary>Frames of 1/64 s: a step the floats hold exactly, so the frame a tween ends on is known.</summary>
public sealed class TweenDriverTests : GameTest
{
    private const float Dt = 1f / 64f;

    public TweenDriverTests() : base(Dt)
    {
    }

    [Fact]
    public void A_scale_tween_grows_at_constant_speed_and_ends_exactly_on_the_target_with_one_callback()
    {
        var obj = new SceneObject("Icon");
        var calls = 0;
        obj.Transform.ZarnTweenDoScale(new Vector3(2f), 0.3f).OnComplete(() => calls++);

        // 0.3 s is 19.2 frames: frames 1 to 19 move by the same step, frame 20 writes the target.
        var previous = 1f;
        // Each step is 0.015625 / 0.3, about 0.0521, so 19 of them bring the scale to about
        // 1.9896. The last frame has only 0.0104 left to cover and must stop at 2 instead of
        // overshooting.
        for (var frame = 1; frame <= 19; frame++)
        {
            Host.Step();
            var x = obj.Transform.LocalScale.X;
            Assert.Equal(Dt / 0.3f, x - previous, 1e-5f);
            Assert.Equal(new Vector3(x), obj.Transform.LocalScale);
            previous = x;
            Assert.Equal(0, calls);
        }
        Host.Step();
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Equal(1, calls);
        Assert.False(obj.GetComponent<ZarnTweenScaleDriver>()!.IsRunning);

        // A finished driver has to stay quiet: more frames neither move the scale nor repeat the
        // callback.
        Host.Step(5);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_fade_keeps_red_green_and_blue_and_takes_alpha_to_zero()
    {
        var image = Image(new Color(0.2f, 0.4f, 0.6f, 1f));
        image.ZarnTweenDoFade(0f, 0.3f);
        var alphas = new List<float>();
        for (var frame = 1; frame <= 20; frame++)
        {
            Host.Step();
            Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));
            alphas.Add(image.Color.A);
        }
        Assert.Equal(0f, alphas[^1]);
        // Stops at index 18, which is frame 19. The step into frame 20 is cut short by the end of
        // the tween and would not match the constant one.
        for (var i = 1; i < 19; i++) Assert.Equal(-Dt / 0.3f, alphas[i] - alphas[i - 1], 1e-5f);
    }

    [Fact]
    public void Fading_again_while_a_fade_runs_restarts_from_the_current_colour_and_drops_the_earlier_callback()
    {
        var image = Image(Color.White);
        var journal = new List<string>();
        image.ZarnTweenDoFade(0f, 0.5f).OnComplete(() => journal.Add("first"));
        // 16 frames are 0.25 s, half of the fade, so alpha stands at 0.5 when the second one
        // starts.
        Host.Step(16);
        var halfWay = image.Color.A;
        Assert.Equal(0.5f, halfWay, 1e-5f);

        image.ZarnTweenDoFade(1f, 0.25f).OnComplete(() => journal.Add("second"));
        Host.Step();
        // The new fade covers the 0.5 still missing in 0.25 s, so one frame takes alpha from 0.5
        // to 0.53125. Starting from 0 or 1 instead would show here as a jump.
        Assert.Equal(halfWay + Dt * (1f - halfWay) / 0.25f, image.Color.A, 1e-5f);
        // By now 57 frames, about 0.89 s, have passed since the first fade began. Its callback was
        // due at 0.5 s, so it would be in the journal had the restart kept it.
        Host.Step(40);
        Assert.Equal(1f, image.Color.A);
        Assert.Equal(new[] { "second" }, journal);

        // A restart through the extension never fires a callback left from before.
        image.ZarnTweenDoFade(0f, 0.1f);
        // 0.1 s is 6.4 frames, so ten are enough for this fade to finish.
        Host.Step(10);
        Assert.Equal(new[] { "second" }, journal);
    }

    [Fact]
    public void A_colour_tween_overwrites_what_others_write_to_the_image_meanwhile()
    {
        var image = Image(Color.Black);
        var driver = image.SceneObject.AddComponent<ZarnTweenColorDriver>();
        driver.DoColor(new Color(1f, 1f, 1f, 1f), 1f);
        Host.Step();
        // The driver works out the colour from its own start value and elapsed time and does not
        // read the image back. After two frames red is therefore 2/64 like green, not the 1
        // written here.
        image.Color = Color.Red;
        Host.Step();
        Assert.Equal(2 * Dt, image.Color.G, 1e-5f);
        Assert.Equal(2 * Dt, image.Color.R, 1e-5f);
        Host.Step(70);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void A_local_z_turn_on_a_child_leaves_the_other_local_angles_and_ends_at_the_target()
    {
        // The turned parent makes local and world angles differ, so a driver that wrote world
        // angles would disturb the child's X and Y.
        var parent = new SceneObject("Parent");
        parent.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalEulerAngles = new Vector3(10f, 20f, 0f);
        var driver = child.AddComponent<ZarnTweenRotationDriver>();

        driver.DoLocalEulerZ(90f, 1f);
        Host.Step(32);
        var mid = child.Transform.LocalEulerAngles;
        Assert.Equal(10f, mid.X, 1e-3f);
        Assert.Equal(20f, mid.Y, 1e-3f);
        Assert.Equal(45f, mid.Z, 1e-3f);
        // Together with the 32 frames before, this makes 65, one more than the 64 that fill the
        // second.
        Host.Step(33);
        var end = child.Transform.LocalEulerAngles;
        Assert.Equal(10f, end.X, 1e-3f);
        Assert.Equal(20f, end.Y, 1e-3f);
        Assert.Equal(90f, end.Z, 1e-3f);
        Assert.False(driver.IsRunning);
    }

    [Fact]
    public void Euler_angles_move_without_wrapping_round()
    {
        var obj = new SceneObject("Dial");
        obj.Transform.EulerAnglesWorld = new Vector3(0f, 0f, 350f);
        obj.AddComponent<ZarnTweenRotationDriver>().DoEulerZ(10f, 1f);
        Host.Step(16);
        // A quarter of −340 degrees, not a quarter of +20.
        Assert.Equal(350f - 85f, obj.Transform.EulerAnglesWorld.Z, 1e-2f);
    }

    public static TheoryData<string> Drivers => new() { "move", "local move", "anchored x", "anchored y", "anchored" };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void A_tween_whose_time_runs_out_inside_a_frame_writes_the_target_exactly(string kind)
    {
        // 0.1 s ends 0.009375 s into the seventh frame.
        var canvas = UITree.Canvas();
        var rect = UITree.Rect(canvas, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10f, 20f), new Vector2(50f, 50f));
        var parent = new SceneObject("Parent");
        // The offset parent tells the two moves apart: the world target (0.3, -7.1, 2.9) is (-0.7,
        // -9.1, -0.1) in local terms.
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        var mover = new SceneObject("Mover");
        mover.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var calls = 0;
        // Typed as object so that the Vector2 and Vector3 cases share the checks below; Equals on
        // the boxed values still compares every component exactly.
        Func<object> read;
        object expected;
        switch (kind)
        {
            case "move":
                mover.AddComponent<ZarnTweenPositionDriver>().DoMove(new Vector3(0.3f, -7.1f, 2.9f), 0.1f).OnComplete(() => calls++);
                read = () => mover.Transform.Position;
                expected = new Vector3(0.3f, -7.1f, 2.9f);
                break;
            case "local move":
                mover.AddComponent<ZarnTweenPositionDriver>().DoLocalMove(new Vector3(0.3f, -7.1f, 2.9f), 0.1f).OnComplete(() => calls++);
                read = () => mover.Transform.LocalPosition;
                expected = new Vector3(0.3f, -7.1f, 2.9f);
                break;
            case "anchored x":
                rect.SceneObject.AddComponent<ZarnTweenAnchorPosDriver>().DoAnchorPosX(333.3f, 0.1f).OnComplete(() => calls++);
                read = () => rect.AnchoredPosition;
                // Only X is driven; Y must keep the 20 the box was created with.
                expected = new Vector2(333.3f, 20f);
                break;
            case "anchored y":
                rect.SceneObject.AddComponent<ZarnTweenAnchorPosDriver>().DoAnchorPosY(-0.7f, 0.1f).OnComplete(() => calls++);
                read = () => rect.AnchoredPosition;
                expected = new Vector2(10f, -0.7f);
                break;
            default:
                rect.SceneObject.AddComponent<ZarnTweenAnchorPosDriver>().DoAnchorPos(new Vector2(-5.5f, 77.7f), 0.1f).OnComplete(() => calls++);
                read = () => rect.AnchoredPosition;
                expected = new Vector2(-5.5f, 77.7f);
                break;
        }
        var start = read();
        // Six frames make 0.09375 s, so the tween is under way but not done. The seventh reaches
        // 0.109375 s, past the end, and has to write the target itself, not a point beyond it.
        Host.Step(6);
        Assert.NotEqual(expected, read());
        Assert.NotEqual(start, read());
        Assert.Equal(0, calls);
        Host.Step();
        // The world position is read back through the parent's offset, which can round the last
        // digits. The other kinds read the very value the driver wrote and must match exactly.
        if (kind == "move") Assert.Equal((Vector3)expected, (Vector3)read(), new ToleranceComparer(1e-5f));
        else Assert.Equal(expected, read());
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// NaN is listed because every ordered comparison with it is false: a guard written as
    /// "duration &lt;= 0" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_start_without_a_positive_duration_leaves_the_driver_idle(float duration)
    {
        var image = Image(Color.White);
        var calls = 0;
        var scale = image.Transform.ZarnTweenDoScale(new Vector3(3f), duration);
        scale.OnComplete(() => calls++);
        image.ZarnTweenDoFade(0f, duration).OnComplete(() => calls++);
        Host.Step(10);
        // Idle means neither end of the tween shows: the target is not written at once, and the
        // callbacks added after the start do not fire in ten frames.
        Assert.Equal(Vector3.One, image.Transform.LocalScale);
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(0, calls);
        Assert.False(scale.IsRunning);
    }

    private static Image Image(Color color)
    {
        var canvas = UITree.Canvas();
        var image = UITree.Box(canvas, "Image", 0f, 0f, 64f, 64f);
        image.Color = color;
        return image;
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
