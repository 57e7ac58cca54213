/*
 * Checks the path from an animator's state name to the pose a character shows. A
 * CharacterPoseTable turns the name into a CharacterPoseKind, CharacterPoses evaluates that kind
 * at a point in the cycle, and a RagdollController can replace the result with a limp or held
 * pose. The tests cover the table and its parse errors, the shape of the poses, and the rule that
 * chooses between animator and ragdoll. Poses are compared by value, so two evaluations with the
 * same kind and cycle are equal.
 */
using Boardburst.Platform.Animation;

namespace Boardburst.Platform.Tests.Motion;

public sealed class CharacterPoseTests
{
    /// <summary>
    /// Case does not matter, as "up" shows, and two names may share a pose, as "OnParachute" and
    /// "Parachute" do. An unknown or empty name falls back to Idle and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Idle", CharacterPoseKind.Idle)]
    [InlineData("Jump", CharacterPoseKind.Jump)]
    [InlineData("up", CharacterPoseKind.Up)]
    [InlineData("OnParachute", CharacterPoseKind.OnParachute)]
    [InlineData("Parachute", CharacterPoseKind.OnParachute)]
    [InlineData("Fall", CharacterPoseKind.Fall)]
    [InlineData("Wave", CharacterPoseKind.Idle)]
    [InlineData("", CharacterPoseKind.Idle)]
    public void The_games_table_maps_its_states_to_poses(string state, CharacterPoseKind kind)
    {
        using var engine = new EngineFixture();
        Assert.Equal(kind, GameAssets.FlyerPoses().KindOf(state));
    }

    [Fact]
    public void Without_a_table_every_state_shows_idle_and_a_table_built_in_code_works_too()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = new SceneObject("flyer").AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Idle", 1f, true).AddState("Dive", 0.5f, true);
        // The animator really is in "Dive" here, so the Idle result below comes from the missing
        // table and not from the state.
        anim.Play("Dive");
        engine.Host.Step();
        Assert.Equal(CharacterPoseKind.Idle, CharacterPoses.FromAnimator(anim, null).Kind);
        // The name is mapped in lower case while the state is "Dive", so the lookup must ignore
        // case for this to give Fall.
        var table = new CharacterPoseTable().Map("dive", CharacterPoseKind.Fall);
        Assert.Equal(CharacterPoseKind.Fall, CharacterPoses.FromAnimator(anim, table).Kind);
        Assert.Equal(CharacterPoseKind.Idle, table.KindOf(null));
    }

    [Theory]
    [InlineData("{\"states\": {\"Jump\": \"Hop\"}}", 1, "\"Hop\" is not a pose")]
    [InlineData("{\"states\": {\"Jump\": \"3\"}}", 1, "\"3\" is not a pose")]
    [InlineData("{\n\"states\": {\"Jump\": \"Jump\",\n \"jump\": \"Up\"}}", 3, "named twice")]
    [InlineData("{\"poses\": {}}", 1, "unknown member \"poses\"")]
    [InlineData("{}", 1, "needs \"states\"")]
    [InlineData("{\"states\": {\"Jump\": 1}}", 1, "a pose name for the state \"Jump\"")]
    [InlineData("{\"states\": {\"Jump\": \"Jump\"}", 1, "Expected")] // the JSON reader's own words for a missing brace
    [InlineData("[]", 1, "expected an object")]
    public void A_bad_table_file_is_an_error_naming_the_file_and_line(string json, int line, string problem)
    {
        // The path is passed in only to be reported: the bytes come from the test, and the
        // exception must carry the same path back.
        var e = Assert.Throws<Boardburst.Platform.Data.DataFileException>(() => CharacterPoseTable.Parse(System.Text.Encoding.UTF8.GetBytes(json), "Resources/Characters/Bad.json"));
        Assert.Equal("Resources/Characters/Bad.json", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_poses_read_as_what_they_show()
    {
        var idle = CharacterPoses.Evaluate(CharacterPoseKind.Idle, 0f);
        var jump = CharacterPoses.Evaluate(CharacterPoseKind.Jump, 0f);
        var up = CharacterPoses.Evaluate(CharacterPoseKind.Up, 0f);
        var chute = CharacterPoses.Evaluate(CharacterPoseKind.OnParachute, 0f);
        var fall = CharacterPoses.Evaluate(CharacterPoseKind.Fall, 0.25f);

        // Shoulder angles grow from a hanging arm: under 30 it hangs, over 160 it points almost
        // straight up, and around 90 it is out sideways.
        Assert.True(idle.LeftShoulder < 30f && idle.RightShoulder < 30f, "idle arms hang");
        Assert.True(up.LeftShoulder > 160f && up.RightShoulder > 160f, "arms straight up on the way up");
        Assert.True(chute.LeftShoulder > 120f && chute.LeftElbow > 20f, "hands up on the lines, elbows bent");
        Assert.InRange(fall.LeftShoulder, 75f, 140f); // spread out sideways
        Assert.True(fall.LeftHip > idle.LeftHip + 10f, "legs spread in the fall");
        Assert.True(jump.LeftKnee < -45f, "knees pulled in for the jump");
        // Limp joins the five animated kinds here, so no two of the six may evaluate to the same
        // pose.
        var all = new[] { idle, jump, up, chute, fall, CharacterPoses.Evaluate(CharacterPoseKind.Limp, 0f) };
        Assert.Equal(all.Length, all.Distinct().Count());
    }

    /// <summary>
    /// Two points half a cycle apart must differ, or the pose would stand still. The values just
    /// before the end must lie within 0.1 of the start, or the figure would jerk at each loop. A
    /// cycle of 1.25 wraps to 0.25.
    /// </summary>
    [Theory]
    [InlineData(CharacterPoseKind.Idle)]
    [InlineData(CharacterPoseKind.OnParachute)]
    [InlineData(CharacterPoseKind.Fall)]
    public void Looping_poses_move_through_the_cycle_and_close_it(CharacterPoseKind kind)
    {
        var a = CharacterPoses.Evaluate(kind, 0.25f);
        var b = CharacterPoses.Evaluate(kind, 0.75f);
        Assert.NotEqual(a, b);
        var start = CharacterPoses.Evaluate(kind, 0f);
        var end = CharacterPoses.Evaluate(kind, 0.9999f);
        Assert.True(MathF.Abs(start.Body - end.Body) < 0.1f && MathF.Abs(start.LeftShoulder - end.LeftShoulder) < 0.1f);
        Assert.Equal(a, CharacterPoses.Evaluate(kind, 1.25f));
    }

    [Fact]
    public void The_pose_follows_the_animator_state_and_cycle()
    {
        using var engine = new EngineFixture(0.05f);
        var anim = new SceneObject("flyer").AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Idle", 1f, true).AddState("Fall", 0.5f, true);
        anim.Play("Fall");
        engine.Host.Step(5); // 0.25 s: half of a 0.5 s loop
        Assert.Equal(CharacterPoses.Evaluate(CharacterPoseKind.Fall, 0.5f), CharacterPoses.FromAnimator(anim, GameAssets.FlyerPoses()));
        // With neither animator nor ragdoll there is no state to look up, and the answer is Idle
        // at the start of its cycle.
        Assert.Equal(CharacterPoses.Evaluate(CharacterPoseKind.Idle, 0f), CharacterPoses.Resolve(null, null, GameAssets.FlyerPoses()));
    }

    /// <summary>
    /// The choice needs both values. Disabled gives the animator in any state, and so does Alive in
    /// any mode. Dead is limp only when Active, while Frozen holds its pose when Active or
    /// Kinematic.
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
        var poses = GameAssets.FlyerPoses();

        anim.Play("Jump");
        // Three steps put the jump 0.15 s into its 0.5 s, so the pose to be held comes from the
        // middle of the motion and differs from a start or end pose.
        engine.Host.Step(3);
        var shown = CharacterPoses.Resolve(anim, ragdoll, poses);
        Assert.Equal(CharacterPoseKind.Jump, shown.Kind);

        ragdoll.State = RagdollState.Frozen;
        // The animator is sent to another state and runs on for 0.35 s; if the freeze did not
        // hold, Resolve would now return Idle.
        anim.Play("Idle");
        engine.Host.Step(7);
        Assert.Equal(shown, CharacterPoses.Resolve(anim, ragdoll, poses));

        ragdoll.State = RagdollState.Dead;
        // Dead gives a limp pose only in Active mode, which no line has set so far, so this also
        // fixes Active as the mode a new controller starts in.
        Assert.Equal(CharacterPoseKind.Limp, CharacterPoses.Resolve(anim, ragdoll, poses).Kind);

        // Restart: alive and disabled follows the animator again; a later freeze holds that.
        ragdoll.State = RagdollState.Alive;
        ragdoll.Mode = RagdollMode.Disabled;
        var idle = CharacterPoses.Resolve(anim, ragdoll, poses);
        Assert.Equal(CharacterPoses.FromAnimator(anim, poses), idle);
        ragdoll.Mode = RagdollMode.Active;
        ragdoll.State = RagdollState.Frozen;
        // No step ran between the last Resolve and this freeze, so the held pose must equal that
        // one, and not the jump held by the earlier freeze.
        engine.Host.Step(4);
        Assert.Equal(idle, CharacterPoses.Resolve(anim, ragdoll, poses));
    }
}
