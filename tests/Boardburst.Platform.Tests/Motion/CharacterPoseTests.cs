/*
 * Checks the way from an animator state to joint angles: a table maps state names to poses,
 * evaluating a pose at a share of its cycle gives the angles, and a ragdoll may replace or hold
 * the result. Some tests build or parse small tables of their own, so their numbers can be worked
 * out by hand; others read the game's table through GameAssets. Tests that use scene objects or
 * game assets open an EngineFixture first and move time on only by stepping its host, with 0.05
 * seconds a step where that value is passed.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.Data;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Motion;

public sealed class CharacterPoseTests
{
    /// <summary>
    /// The lower-case "up" still finds "Up", so state names match without regard to case.
    /// "Parachute" shows two states sharing one pose, while "Wave" and the empty name are unmapped
    /// and fall back to the rest pose instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Idle", "Idle")]
    [InlineData("Jump", "Jump")]
    [InlineData("up", "Up")]
    [InlineData("OnParachute", "OnParachute")]
    [InlineData("Parachute", "OnParachute")]
    [InlineData("Fall", "Fall")]
    [InlineData("Wave", "Idle")]
    [InlineData("", "Idle")]
    public void The_games_table_maps_its_states_to_poses_and_the_rest_pose_to_the_others(string state, string pose)
    {
        using var engine = new EngineFixture();
        Assert.Equal(pose, GameAssets.Poses().PoseOf(state));
    }

    [Fact]
    public void Without_a_table_every_joint_is_straight_and_a_table_built_in_code_works_too()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = new SceneObject("flyer").AddComponent<Animator>();
        // Dive plays rather than the first state added, so the table below is asked for a state
        // other than its rest pose.
        anim.Controller = new AnimatorController().AddState("Idle", 1f, true).AddState("Dive", 0.5f, true);
        anim.Play("Dive");
        engine.Host.Step();
        // The null table is legal and gives the neutral pose whichever state is playing.
        Assert.Equal(CharacterPose.Neutral, CharacterPoses.FromAnimator(anim, null));
        // A pose has to be defined before a state can be mapped to it, because Map checks the pose
        // name at once. The map says "dive" while the animator plays "Dive", so this also relies
        // on matching without case.
        var table = new CharacterPoseTable(new PoseDefinition("Stand"))
            .Define(new PoseDefinition("Tuck") { LeftKnee = new PoseAngle(-90f) })
            .Map("dive", "Tuck");
        Assert.Equal(("Tuck", -90f), (CharacterPoses.FromAnimator(anim, table).Name, CharacterPoses.FromAnimator(anim, table).LeftKnee));
        // A null state name counts as unmapped and gives the rest pose.
        Assert.Equal("Stand", table.PoseOf(null));
        Assert.Equal(CharacterPose.Neutral, table.LimpPose); // no limp pose: slack means straight
        var missing = Assert.Throws<KeyNotFoundException>(() => table.Map("fall", "Spread"));
        Assert.Contains("\"Spread\"", missing.Message);
        Assert.Contains("\"Tuck\"", missing.Message); // says which poses there are
    }

    /// <summary>
    /// A state can carry its own pose name, which is then looked up directly. The same word "Wave"
    /// as an unmapped state name quietly gives Idle, but as a pose name it must exist, so a
    /// misspelt pose fails loudly when the animator is read.
    /// </summary>
    [Fact]
    public void A_state_naming_a_pose_the_table_lacks_is_an_error_that_names_it()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = new SceneObject("flyer").AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Idle", 1f, true, pose: "Wave");
        engine.Host.Step();
        var e = Assert.Throws<KeyNotFoundException>(() => CharacterPoses.FromAnimator(anim, GameAssets.Poses()));
        Assert.Contains("\"Wave\"", e.Message);
        // The message also has to say which table was searched, not just which name was missing.
        Assert.Contains("Characters/Poses", e.Message);
    }

    /// <summary>
    /// The members of a minimal valid table without the outer braces, so that a case can add its
    /// faulty member after them. It holds no line break, which keeps the expected line numbers down
    /// to the breaks written in the case itself.
    /// </summary>
    private const string Rest = "\"rest\": \"A\", \"poses\": {\"A\": {}}";

    /// <summary>
    /// Each case breaks one rule and gives the line where the reader must notice it. In the third,
    /// two line breaks come before the second "jump", so the answer is 3; it clashes with "Jump"
    /// because names are compared without case. The number 1e999 is valid JSON but too large for a
    /// float, hence the complaint about a finite number.
    /// </summary>
    [Theory]
    [InlineData("{" + Rest + ", \"states\": {\"Jump\": \"Hop\"}}", 1, "\"Hop\" is not a pose (one of \"A\")")]
    [InlineData("{" + Rest + ", \"states\": {\"Jump\": 3}}", 1, "expected a pose name for the state \"Jump\"")]
    [InlineData("{" + Rest + ",\n\"states\": {\"Jump\": \"A\",\n \"jump\": \"A\"}}", 3, "named twice")]
    [InlineData("{" + Rest + ", \"limp\": \"B\"}", 1, "\"B\" is not a pose")]
    [InlineData("{\"rest\": \"A\", \"poses\": {\"A\": {},\n \"a\": {}}}", 2, "the pose \"a\" is named twice")]
    [InlineData("{\"rest\": \"A\", \"poses\": {\"A\": {\"leftShoudler\": 3}}}", 1, "did you mean \"leftShoulder\"?")]
    [InlineData("{\"rest\": \"A\", \"poses\": {\"A\": {\"head\": {\"mid\": 1, \"wobble\": 2}}}}", 1, "unknown field \"wobble\"")]
    [InlineData("{\"rest\": \"A\", \"poses\": {\"A\": {\"head\": \"up\"}}}", 1, "expected a number or")]
    [InlineData("{\"rest\": \"A\", \"poses\": {\"A\": {\"head\": 1e999}}}", 1, "finite number")]
    [InlineData("{\"rest\": \"A\", \"poses\": {\"A\": [1]}}", 1, "expected the pose \"A\" to be an object")]
    [InlineData("{\"rest\": \"A\", \"poses\": {}}", 1, "at least one pose")]
    [InlineData("{\"poses\": {\"A\": {}}}", 1, "needs \"rest\"")]
    [InlineData("{\"rest\": \"A\"}", 1, "needs \"poses\"")]
    [InlineData("{" + Rest + ", \"pose\": {}}", 1, "did you mean \"poses\"?")]
    [InlineData("{" + Rest + ", \"states\": {\"Jump\": \"A\"}", 1, "malformed JSON")]
    [InlineData("[]", 1, "expected a pose table")]
    public void A_bad_table_file_is_an_error_naming_the_file_and_line(string json, int line, string problem)
    {
        var e = Assert.Throws<DataFileException>(() => CharacterPoseTable.Parse(System.Text.Encoding.UTF8.GetBytes(json), "Resources/Characters/Bad.json"));
        Assert.Equal("Resources/Characters/Bad.json", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// A joint's angle is mid + sway · sin(360° · cycle) + flutter · sin(720° · cycle). Sampling at
    /// quarters and eighths of the cycle makes the sines 0, ±1 or 0.7071, so each term can be
    /// checked separately.
    /// </summary>
    [Fact]
    public void A_joint_is_its_mid_plus_one_swing_and_two_swings_per_cycle()
    {
        var table = CharacterPoseTable.Parse("""{"rest": "Wave", "poses": {"Wave": {"leftShoulder": {"mid": 90, "sway": 30, "flutter": 10}, "rise": 0.5}}}"""u8, "wave.json");
        Assert.Equal(90f + 30f + 0f, table.Evaluate("wave", 0.25f).LeftShoulder, 1e-3f); // sin 90° and sin 180°
        // At three quarters the sway is at its lowest and the flutter is at sin 540° = 0, which
        // leaves 60.
        Assert.Equal(90f - 30f, table.Evaluate("Wave", 0.75f).LeftShoulder, 1e-3f);
        // At an eighth the sway gives 30 · 0.7071 = 21.2 and the flutter its full 10, so the sum
        // is about 121.2.
        Assert.Equal(90f + 30f * 0.7071f + 10f, table.Evaluate("Wave", 0.125f).LeftShoulder, 1e-2f);
        // A bare number is a constant that doesn't move with the cycle, and a joint the file
        // leaves out stays at 0.
        Assert.Equal((0.5f, 0f), (table.Evaluate("Wave", 0.3f).Rise, table.Evaluate("Wave", 0.3f).Head));
        // A cycle that isn't a number is read as the start of the cycle, so NaN never reaches the
        // joints.
        Assert.Equal(table.Evaluate("Wave", 0f), table.Evaluate("Wave", float.NaN));
    }

    /// <summary>
    /// Shoulder angles count up from an arm hanging at 0 to an arm straight overhead at 180, and a
    /// negative knee folds the leg. The bounds are loose on purpose: the angles in the asset may be
    /// tuned as long as each pose still reads as what it is.
    /// </summary>
    [Fact]
    public void The_poses_read_as_what_they_show()
    {
        using var engine = new EngineFixture();
        var poses = GameAssets.Poses();
        var idle = poses.Evaluate("Idle", 0f);
        var jump = poses.Evaluate("Jump", 0f);
        var up = poses.Evaluate("Up", 0f);
        var chute = poses.Evaluate("OnParachute", 0f);
        // A quarter of the cycle is where a sway reaches its full positive swing, so the range
        // below has to allow for it.
        var fall = poses.Evaluate("Fall", 0.25f);

        Assert.True(idle.LeftShoulder < 30f && idle.RightShoulder < 30f, "idle arms hang");
        Assert.True(up.LeftShoulder > 160f && up.RightShoulder > 160f, "arms straight up on the way up");
        Assert.True(chute.LeftShoulder > 120f && chute.LeftElbow > 20f, "hands up on the lines, elbows bent");
        Assert.InRange(fall.LeftShoulder, 75f, 140f); // spread out sideways
        Assert.True(fall.LeftHip > idle.LeftHip + 10f, "legs spread in the fall");
        Assert.True(jump.LeftKnee < -45f, "knees pulled in for the jump");
        Assert.Equal("Limp", poses.Limp);
        var all = new[] { idle, jump, up, chute, fall, poses.LimpPose };
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("OnParachute")]
    [InlineData("Fall")]
    public void Looping_poses_move_through_the_cycle_and_close_it(string name)
    {
        using var engine = new EngineFixture();
        var poses = GameAssets.Poses();
        // A sway stands at opposite ends at these two points while a flutter is at zero in both,
        // so the poses can differ only if some joint sways.
        var a = poses.Evaluate(name, 0.25f);
        var b = poses.Evaluate(name, 0.75f);
        Assert.NotEqual(a, b);
        var start = poses.Evaluate(name, 0f);
        // Just short of the end the figure must be almost back at its start, or it would jump
        // whenever the loop wraps.
        var end = poses.Evaluate(name, 0.9999f);
        Assert.True(MathF.Abs(start.Body - end.Body) < 0.1f && MathF.Abs(start.LeftShoulder - end.LeftShoulder) < 0.1f);
        // A cycle beyond 1 wraps round: 1.25 is the same as 0.25.
        Assert.Equal(a, poses.Evaluate(name, 1.25f));
    }

    [Fact]
    public void The_pose_follows_the_animator_state_and_cycle()
    {
        using var engine = new EngineFixture(0.05f);
        var poses = GameAssets.Poses();
        var anim = new SceneObject("flyer").AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Idle", 1f, true).AddState("Fall", 0.5f, true);
        anim.Play("Fall");
        engine.Host.Step(5); // 0.25 s: half of a 0.5 s loop
        Assert.Equal(poses.Evaluate("Fall", 0.5f), CharacterPoses.FromAnimator(anim, poses));
        // With neither animator nor ragdoll there is no state and no clock, so the rest pose at
        // the start of its cycle is the answer.
        Assert.Equal(poses.Evaluate("Idle", 0f), CharacterPoses.Resolve(null, null, poses));
    }

    /// <summary>
    /// Disabled leaves the animator in charge whatever the state. Otherwise Frozen holds the last
    /// pose in both remaining modes, while Dead goes limp only when Active, since a kinematic body
    /// is still led by the animator.
    /// </summary>
    [Theory]
    [InlineData(RagdollState.Alive, RagdollMode.Active, RagdollPoseSource.Animator)]
    [InlineData(RagdollState.Alive, RagdollMode.Kinematic, RagdollPoseSource.Animator)]
    [InlineData(RagdollState.Alive, RagdollMode.Disabled, RagdollPoseSource.Animator)]
    [InlineData(RagdollState.Dead, RagdollMode.Active, RagdollPoseSource.Limp)]
    [InlineData(RagdollState.Dead, RagdollMode.Kinematic, RagdollPoseSource.Animator)]
    [InlineData(RagdollState.Dead, RagdollMode.Disabled, RagdollPoseSource.Animator)]
    [InlineData(RagdollState.Frozen, RagdollMode.Active, RagdollPoseSource.Held)]
    [InlineData(RagdollState.Frozen, RagdollMode.Kinematic, RagdollPoseSource.Held)]
    [InlineData(RagdollState.Frozen, RagdollMode.Disabled, RagdollPoseSource.Animator)]
    public void The_ragdoll_rule(RagdollState state, RagdollMode mode, RagdollPoseSource source) =>
        Assert.Equal(source, RagdollController.SourceOf(state, mode));

    [Fact]
    public void A_frozen_ragdoll_holds_the_pose_it_showed_while_the_animator_moves_on()
    {
        using var engine = new EngineFixture(0.05f);
        var obj = new SceneObject("jumper");
        var anim = obj.AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Idle", 1f, true).AddState("Jump", 0.5f, false);
        var ragdoll = obj.AddComponent<RagdollController>();
        var poses = GameAssets.Poses();

        anim.Play("Jump");
        engine.Host.Step(3);
        var shown = CharacterPoses.Resolve(anim, ragdoll, poses);
        Assert.Equal("Jump", shown.Name);

        ragdoll.State = RagdollState.Frozen;
        anim.Play("Idle");
        engine.Host.Step(7);
        Assert.Equal(shown, CharacterPoses.Resolve(anim, ragdoll, poses));

        // Mode has not been touched so far, so a new ragdoll must start out Active: by the rule
        // above, Dead gives the limp pose in no other mode. The pose held while frozen must not
        // linger either.
        ragdoll.State = RagdollState.Dead;
        Assert.Equal(poses.LimpPose, CharacterPoses.Resolve(anim, ragdoll, poses));

        // Restart: alive and disabled follows the animator again; a later freeze holds that.
        ragdoll.State = RagdollState.Alive;
        ragdoll.Mode = RagdollMode.Disabled;
        var idle = CharacterPoses.Resolve(anim, ragdoll, poses);
        Assert.Equal(CharacterPoses.FromAnimator(anim, poses), idle);
        // The mode has to leave Disabled, or the freeze would be ignored. No frame passes between
        // the last Resolve and the freeze, so the held pose must be exactly that one even after
        // four more steps of the animator.
        ragdoll.Mode = RagdollMode.Active;
        ragdoll.State = RagdollState.Frozen;
        engine.Host.Step(4);
        Assert.Equal(idle, CharacterPoses.Resolve(anim, ragdoll, poses));
    }
}
