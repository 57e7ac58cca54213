/*
 * Checks the figure that CharacterRig builds from primitive meshes and bends to the current pose,
 * by measuring where its joints end up in the world. Most tests build a rig with Character, play
 * an animator state, step the engine so that the rig takes the pose, and only then read positions;
 * the test of repeated poses calls ApplyPose itself and never steps. The rest cover ragdoll
 * states, copying from templates, and rigs without an animator or a table. An EngineFixture is
 * opened before anything is created in the scene.
 */
using System.Numerics;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Motion;

public sealed class CharacterRigTests
{
    /// <summary>
    /// The state names are ones the game's pose table knows. Each call makes a new controller, and
    /// only Jump does not loop.
    /// </summary>
    private static AnimatorController Controller() => new AnimatorController()
        .AddState("Idle", 2f, true).AddState("Jump", 0.6f, false).AddState("Up", 1f, true)
        .AddState("OnParachute", 2f, true).AddState("Fall", 0.8f, true);

    /// <summary>
    /// The animator is added before the rig, on the same object, where the rig looks for it. The
    /// parts are built as the rig is added to a live object, but Poses may still be set afterwards
    /// because it is read when the figure is posed.
    /// </summary>
    private static CharacterRig Character(string name = "flyer")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Animator>().Controller = Controller();
        var rig = obj.AddComponent<CharacterRig>();
        rig.Poses = GameAssets.Poses();
        return rig;
    }

    /// <summary>
    /// A unit vector whose Y says how steep a limb is: 1 is straight up, 0 level, -1 straight down.
    /// Two joints in the same place would give NaN, which fails each comparison made with it.
    /// </summary>
    private static Vector3 Dir(Transform from, Transform to) => Vector3.Normalize(to.Position - from.Position);

    /// <summary>
    /// Adds a fixed height straight up from the neck, so it ignores any tilt of the head and suits
    /// only upright figures.
    /// </summary>
    private static float HeadTop(CharacterRig rig) => rig.Neck.Position.Y + 0.39f;

    [Fact]
    public void The_parts_are_drawn_with_the_primitives_and_the_rig_colours()
    {
        using var engine = new EngineFixture(0.05f);
        var rig = Character();
        rig.ArmColor = Color.Green; // read when built: too late for this one
        var renderers = rig.SceneObject.GetComponentsInChildren<MeshRenderer>();
        // Torso, head, two hands, and upper and lower halves of four limbs.
        Assert.Equal(12, renderers.Length);
        Assert.All(renderers, r => Assert.NotNull(r.Mesh));
        var colours = renderers.Select(r => r.DrawColor).ToHashSet();
        // The rig's own ArmColor already reads green, so the colour the arms were really built
        // with has to come from the default of a fresh rig. Comparing sets ignores how many parts
        // share a colour.
        Assert.Equal(new HashSet<Color> { rig.BodyColor, rig.HeadColor, new CharacterRig().ArmColor, rig.LegColor }, colours);
        // Standing idle, it is as tall as it says, feet just over the object's origin (legs a little apart).
        engine.Host.Step();
        Assert.InRange(rig.LeftFoot.Position.Y, 0f, 0.08f);
        Assert.InRange(HeadTop(rig), CharacterRig.Height - 0.03f, CharacterRig.Height + 0.03f);
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Up")]
    [InlineData("Jump")]
    [InlineData("OnParachute")]
    [InlineData("Fall")]
    public void The_limbs_follow_the_pose_of_the_animator_state(string state)
    {
        using var engine = new EngineFixture(0.05f);
        var rig = Character();
        rig.GetComponent<Animator>()!.Play(state);
        engine.Host.Step();
        Assert.Equal(rig.Poses!.PoseOf(state), rig.CurrentPose.Name);

        var leftArm = Dir(rig.LeftShoulder, rig.LeftElbow);
        var rightArm = Dir(rig.RightShoulder, rig.RightElbow);
        var shoulderY = rig.LeftShoulder.Position.Y;
        // The lower of the two hands, so one comparison with the head covers both.
        var hands = MathF.Min(rig.LeftHand.Position.Y, rig.RightHand.Position.Y);
        switch (state)
        {
            case "Idle":
                // A Y below -0.9 keeps the arm within about 26 degrees of straight down. In the
                // same way 0.95 below means within about 18 degrees of straight up, and 0.5 means
                // at least 30 degrees above level.
                Assert.True(leftArm.Y < -0.9f && rightArm.Y < -0.9f, $"arms hang: {leftArm}, {rightArm}");
                Assert.True(rig.LeftHand.Position.Y < shoulderY - 0.5f);
                Assert.True(rig.LeftHand.Position.X > 0f && rig.RightHand.Position.X < 0f, "each hand on its own side");
                break;
            case "Up":
                Assert.True(leftArm.Y > 0.95f && rightArm.Y > 0.95f, $"arms straight up: {leftArm}, {rightArm}");
                Assert.True(hands > HeadTop(rig) + 0.15f, "hands high over the head");
                break;
            case "Jump":
                Assert.True(leftArm.Y > 0.5f && rightArm.Y > 0.5f, "arms thrown up");
                // Knees out and the lower legs folded back in under the body.
                Assert.True(rig.LeftKnee.Position.X > rig.LeftFoot.Position.X && rig.RightKnee.Position.X < rig.RightFoot.Position.X);
                break;
            case "OnParachute":
                Assert.True(hands > HeadTop(rig), "hands up on the lines");
                Assert.True(Dir(rig.LeftElbow, rig.LeftHand).Y > leftArm.Y, "elbows bent, forearms steeper than upper arms");
                break;
            case "Fall":
                // A Y between -0.7 and 0.7 keeps the arm within about 44 degrees of level.
                Assert.True(MathF.Abs(leftArm.Y) < 0.7f && MathF.Abs(rightArm.Y) < 0.7f, $"arms out sideways: {leftArm}, {rightArm}");
                Assert.True(rig.LeftHand.Position.X - rig.RightHand.Position.X > 1.2f, "spread wide");
                break;
        }
    }

    [Fact]
    public void Poses_differ_as_the_game_needs_them_to()
    {
        using var engine = new EngineFixture(0.05f);
        var rig = Character();
        var anim = rig.GetComponent<Animator>()!;
        (float Pelvis, float Feet, float Spread, float HandsY) Measure(string state)
        {
            anim.Play(state);
            engine.Host.Step();
            return (rig.Pelvis.Position.Y, MathF.Min(rig.LeftFoot.Position.Y, rig.RightFoot.Position.Y),
                rig.LeftFoot.Position.X - rig.RightFoot.Position.X, rig.LeftHand.Position.Y);
        }

        var idle = Measure("Idle");
        var jump = Measure("Jump");
        var fall = Measure("Fall");
        var up = Measure("Up");
        var chute = Measure("OnParachute");
        // The jump lifts the whole figure and tucks the feet up further.
        Assert.Equal(idle.Pelvis + 0.05f * CharacterRig.Height, jump.Pelvis, 3);
        Assert.True(jump.Feet > idle.Feet + 0.15f, $"feet {jump.Feet} vs {idle.Feet}");
        Assert.True(fall.Spread > idle.Spread + 0.3f, "legs spread in the fall");
        Assert.True(up.HandsY > chute.HandsY, "straight arms reach higher than bent ones");
    }

    [Fact]
    public void Right_mirrors_left_and_the_figure_lives_in_its_object_space()
    {
        using var engine = new EngineFixture(0.05f);
        var rig = Character();
        rig.Transform.Position = new Vector3(4f, 2f, 1f);
        rig.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f); // turned round: its left is now world −x
        rig.GetComponent<Animator>()!.Play("Up");
        engine.Host.Step();
        // Taking the hands back into the object's own space removes the move and the turn, so
        // mirroring can be checked as equal Y and opposite X. The world checks below then prove
        // that the parts really did follow the object.
        var l = rig.Transform.InverseTransformPoint(rig.LeftHand.Position);
        var r = rig.Transform.InverseTransformPoint(rig.RightHand.Position);
        Assert.Equal(l.X, -r.X, 4);
        Assert.Equal(l.Y, r.Y, 4);
        // After half a turn about Y the left hand lies on the lower side of the object's X of 4.
        Assert.True(rig.LeftHand.Position.X < 4f && rig.RightHand.Position.X > 4f);
        Assert.True(rig.LeftHand.Position.Y > 2f + CharacterRig.Height);
    }

    [Fact]
    public void A_frozen_ragdoll_holds_the_pose_and_a_dead_one_goes_limp()
    {
        using var engine = new EngineFixture(0.05f);
        var rig = Character();
        var anim = rig.GetComponent<Animator>()!;
        var ragdoll = rig.SceneObject.AddComponent<RagdollController>();
        anim.Play("Fall");
        engine.Host.Step(3);
        // Two positions from opposite limbs and one rotation stand for the whole figure. They are
        // compared without tolerance later, so holding a pose must not let it drift even by
        // rounding.
        var held = (rig.LeftHand.Position, rig.RightFoot.Position, rig.Neck.Rotation);

        ragdoll.State = RagdollState.Frozen;
        anim.Play("Up"); // the animator moves on underneath
        engine.Host.Step(6);
        Assert.Equal("Up", anim.CurrentStateName);
        Assert.Equal(held, (rig.LeftHand.Position, rig.RightFoot.Position, rig.Neck.Rotation));

        ragdoll.State = RagdollState.Dead;
        engine.Host.Step();
        Assert.Equal("Limp", rig.CurrentPose.Name);
        Assert.True(Dir(rig.LeftShoulder, rig.LeftElbow).Y < -0.8f, "arms slack");
        // The object stands at the origin, so the pelvis height in the world can be set directly
        // against the standing hip height.
        Assert.True(rig.Pelvis.Position.Y < CharacterRig.HipHeight - 0.1f, "slumped");

        // The state stays Dead: the mode alone hands control back, and the arms rise because the
        // animator is still in "Up".
        ragdoll.Mode = RagdollMode.Disabled; // the animator has the say again
        engine.Host.Step();
        Assert.True(Dir(rig.LeftShoulder, rig.LeftElbow).Y > 0.95f);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_parts_and_pose_on_their_own()
    {
        using var engine = new EngineFixture(0.05f);
        var template = SceneObject.CreateTemplate("Flyer");
        template.AddComponent<Animator>().Controller = Controller();
        var templateRig = template.AddComponent<CharacterRig>();
        // Colours are read while building, so this has to come before Build. On a template, adding
        // the rig doesn't build the parts, which is why there is still time.
        templateRig.ArmColor = Color.Green;
        templateRig.Poses = GameAssets.Poses(); // the copies share it
        templateRig.Build();
        var parts = template.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length;
        Assert.Null(templateRig.LeftHand.SceneObject.Scene); // the parts are templates too

        var a = SceneObject.Instantiate(template).GetComponent<CharacterRig>()!;
        var b = SceneObject.Instantiate(template).GetComponent<CharacterRig>()!;
        foreach (var copy in new[] { a, b })
        {
            Assert.Equal(parts, copy.SceneObject.GetComponentsInChildren<MeshRenderer>().Length); // not built twice
            Assert.True(copy.LeftHand.IsChildOf(copy.Transform));
            // References held by the rig must be turned to the copy's own children. If they still
            // pointed at the template, posing a copy would move the template's parts and the copy
            // would stand still.
            Assert.NotSame(templateRig.LeftHand, copy.LeftHand);
            Assert.Same(copy.GetComponent<Animator>(), copy.Animator);
        }
        Assert.Contains(a.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => r.DrawColor == Color.Green);

        // Different states on two copies show that neither the playing state nor the joints are
        // shared, although the pose table is.
        a.Animator!.Play("Up");
        b.Animator!.Play("Idle");
        engine.Host.Step();
        Assert.True(Dir(a.LeftShoulder, a.LeftElbow).Y > 0.95f);
        Assert.True(Dir(b.LeftShoulder, b.LeftElbow).Y < -0.9f);

        // A template never built gets its parts when the copy comes alive, once, all drawn.
        var bare = SceneObject.CreateTemplate("Bare");
        bare.AddComponent<CharacterRig>();
        var drawnBefore = RenderWorld.MeshRenderers.Count;
        var built = SceneObject.Instantiate(bare).GetComponent<CharacterRig>()!;
        Assert.True(built.IsBuilt);
        Assert.Equal(parts, built.SceneObject.GetComponentsInChildren<MeshRenderer>().Length);
        // The number of drawn meshes grows by exactly one set, so the parts are neither drawn
        // twice nor left out of the render world.
        Assert.Equal(drawnBefore + parts, RenderWorld.MeshRenderers.Count);
        // Building for the copy must not add parts to the template, or the next copy would start
        // with them.
        Assert.Empty(bare.Transform.Children);

        // A live rig copied again keeps one set of parts as well.
        var c = SceneObject.Instantiate(a.SceneObject).GetComponent<CharacterRig>()!;
        Assert.Equal(parts, c.SceneObject.GetComponentsInChildren<MeshRenderer>().Length);
        Assert.Equal(parts, a.SceneObject.GetComponentsInChildren<MeshRenderer>().Length);
    }

    [Fact]
    public void A_new_pose_moves_every_part_read_before_and_a_joint_moved_elsewhere_still_turns()
    {
        using var engine = new EngineFixture(0.05f);
        var first = new CharacterPose("Up", 10f, 5f, 150f, 20f, 150f, 20f, 15f, 10f, 15f, 10f);
        var second = new CharacterPose("Fall", -20f, -10f, 60f, 80f, 40f, 90f, 70f, 60f, 50f, 40f, 0.1f);
        CharacterRig Built(string name)
        {
            var r = new SceneObject(name).AddComponent<CharacterRig>();
            r.Transform.Position = new Vector3(3f, 1f, 0f);
            r.Build();
            return r;
        }
        // These points hang at the ends of chains of joints, so a stale placement anywhere above
        // them changes their position.
        Transform[] Ends(CharacterRig r) => [r.Neck, r.LeftHand, r.RightHand, r.LeftFoot, r.RightFoot];

        // Placed by the first pose and read (so every part holds a cached placement), then the second.
        var rig = Built("posed twice");
        rig.ApplyPose(first);
        // ToArray reads the positions now. A lazy query would run only after the second pose and
        // compare that pose with itself.
        var before = Ends(rig).Select(t => t.Position).ToArray();
        rig.ApplyPose(second);
        var fresh = Built("posed once");
        fresh.ApplyPose(second);
        var after = Ends(rig).Select(t => t.Position).ToArray();
        // A rig posed twice must match one that only ever saw the second pose, exactly and not
        // just nearly.
        Assert.Equal(Ends(fresh).Select(t => t.Position), after);
        // Guards the check above: each point has to have moved between the two poses, or unchanged
        // positions would pass unnoticed.
        Assert.All(before.Zip(after), p => Assert.True(Vector3.Distance(p.First, p.Second) > 0.01f, $"{p.First} stayed"));

        // A forearm that code hung elsewhere still takes the pose's bend.
        var holder = new SceneObject("holder").Transform;
        // With false the elbow keeps its local values under the new parent, and the next pose must
        // still write its local rotation although it has left the arm.
        rig.LeftElbow.SetParent(holder, false);
        rig.ApplyPose(first);
        // Joints bend about their local Z axis. A dot product above 0.99999 allows a difference of
        // about half a degree between the expected and the actual rotation.
        static void Turned(float degrees, Transform joint) =>
            Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f)), joint.LocalRotation) > 0.99999f, $"{joint.Name} at {joint.LocalRotation}");
        Turned(first.LeftElbow, rig.LeftElbow);
        Turned(first.LeftShoulder, rig.LeftShoulder);
    }

    [Fact]
    public void Without_an_animator_the_figure_shows_the_rest_pose_and_without_a_table_stands_straight()
    {
        using var engine = new EngineFixture(0.05f);
        var rig = new SceneObject("statue").AddComponent<CharacterRig>();
        var bare = new SceneObject("mannequin").AddComponent<CharacterRig>();
        rig.Poses = GameAssets.Poses();
        engine.Host.Step(3);
        Assert.Null(rig.Animator);
        // Three frames have passed, yet the pose is still the one at cycle 0, because without an
        // animator nothing moves the cycle on.
        Assert.Equal(rig.Poses.Evaluate("Idle", 0f), rig.CurrentPose);
        Assert.Equal(CharacterPose.Neutral, bare.CurrentPose);
        Assert.True(Dir(bare.LeftShoulder, bare.LeftElbow).Y < -0.99f, "arms hang straight");
        // A rig that has not been built has no joints to return, so reading one throws instead of
        // giving null.
        Assert.Throws<InvalidOperationException>(() => new CharacterRig().LeftHand);
    }
}
