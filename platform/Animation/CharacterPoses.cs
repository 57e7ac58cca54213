namespace Boardburst.Platform.Animation;

/// <summary>
/// The procedural poses: joint angles for each pose at a cycle time (0..1, the animator's
/// <see cref="Animator.CycleTime"/>). Which pose an animation state shows is the game's
/// knowledge, in a <see cref="CharacterPoseTable"/>.
/// </summary>
public static class CharacterPoses
{
    private const float Tau = 2f * MathF.PI;

    /// <summary>Joint angles of <paramref name="kind"/> at <paramref name="cycle"/> (wrapped into 0..1).</summary>
    public static CharacterPose Evaluate(CharacterPoseKind kind, float cycle)
    {
        if (!float.IsFinite(cycle)) cycle = 0f;
        cycle -= MathF.Floor(cycle);
        var s = MathF.Sin(cycle * Tau);
        var s2 = MathF.Sin(cycle * 2f * Tau);
        return kind switch
        {
            // Standing, breathing: a slow sway of the body and head, arms a little out.
            CharacterPoseKind.Idle => new CharacterPose(kind,
                Body: 2f * s, Head: 3f * s,
                LeftShoulder: 12f + 3f * s, LeftElbow: 10f, RightShoulder: 12f - 3f * s, RightElbow: 10f,
                LeftHip: 6f, LeftKnee: 0f, RightHip: 6f, RightKnee: 0f),
            // Dropping onto the seesaw: arms thrown up, knees pulled in.
            CharacterPoseKind.Jump => new CharacterPose(kind,
                Body: 0f, Head: -5f,
                LeftShoulder: 150f, LeftElbow: 20f, RightShoulder: 150f, RightElbow: 20f,
                LeftHip: 40f, LeftKnee: -70f, RightHip: 40f, RightKnee: -70f, Rise: 0.05f),
            // Shooting up: arms straight over the head, legs together, a small flutter.
            CharacterPoseKind.Up => new CharacterPose(kind,
                Body: 0f, Head: 0f,
                LeftShoulder: 172f, LeftElbow: 0f, RightShoulder: 172f, RightElbow: 0f,
                LeftHip: 3f + 4f * s2, LeftKnee: 5f, RightHip: 3f - 4f * s2, RightKnee: 5f),
            // Hanging under the canopy: hands up on the lines, legs dangling and swinging.
            CharacterPoseKind.OnParachute => new CharacterPose(kind,
                Body: 4f * s, Head: 2f * s,
                LeftShoulder: 145f, LeftElbow: 35f, RightShoulder: 145f, RightElbow: 35f,
                LeftHip: 10f + 5f * s, LeftKnee: 15f, RightHip: 10f - 5f * s, RightKnee: 15f),
            // Free fall: arms and legs spread, flailing out of step.
            CharacterPoseKind.Fall => new CharacterPose(kind,
                Body: 3f * s, Head: 10f * s,
                LeftShoulder: 105f + 25f * s2, LeftElbow: 25f, RightShoulder: 105f - 25f * s2, RightElbow: 25f,
                LeftHip: 35f - 10f * s2, LeftKnee: 30f, RightHip: 35f + 10f * s2, RightKnee: 30f),
            // No muscle: everything hangs and the head drops to one side.
            CharacterPoseKind.Limp => new CharacterPose(kind,
                Body: 12f, Head: 40f,
                LeftShoulder: 20f, LeftElbow: 45f, RightShoulder: 8f, RightElbow: 30f,
                LeftHip: 18f, LeftKnee: 50f, RightHip: 10f, RightKnee: 35f, Rise: -0.1f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown pose."),
        };
    }

    /// <summary>The pose an animator's current state shows by <paramref name="table"/> (idle for every state without one).</summary>
    public static CharacterPose FromAnimator(Animator animator, CharacterPoseTable? table)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var pose = animator.Pose;
        // A state that names its pose in the controller's data wins; otherwise the game's table decides.
        return Evaluate(animator.CurrentState?.Pose ?? table?.KindOf(pose.StateName) ?? CharacterPoseKind.Idle, pose.CycleTime);
    }

    /// <summary>
    /// The pose to draw: the animator's state's by <paramref name="table"/> (idle without an animator), passed through the ragdoll's rule when
    /// there is a ragdoll controller (see <see cref="RagdollController"/>).
    /// </summary>
    public static CharacterPose Resolve(Animator? animator, RagdollController? ragdoll, CharacterPoseTable? table)
    {
        var animated = animator is not null ? FromAnimator(animator, table) : Evaluate(CharacterPoseKind.Idle, 0f);
        return ragdoll is not null ? ragdoll.Resolve(animated) : animated;
    }
}
