namespace Boardburst.Platform.Animation;

/// <summary>
/// Which pose a character shows: the animator's state chooses a pose by name (its own, or the
/// table's for its name), the table gives the pose's joint angles at the animator's cycle time
/// (<see cref="Animator.CycleTime"/>), and a ragdoll controller may override it. The poses and
/// their names are the game's, in a <see cref="CharacterPoseTable"/>.
/// </summary>
public static class CharacterPoses
{
    /// <summary>
    /// The pose an animator's current state shows by <paramref name="table"/>: the state's own pose
    /// name when its controller gives one, else the table's pose for the state's name. Without a
    /// table every joint is straight (<see cref="CharacterPose.Neutral"/>).
    /// </summary>
    /// <exception cref="KeyNotFoundException">The state names a pose the table does not have.</exception>
    public static CharacterPose FromAnimator(Animator animator, CharacterPoseTable? table)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (table is null) return CharacterPose.Neutral;
        var pose = animator.Pose;
        return table.Evaluate(animator.CurrentState?.Pose ?? table.PoseOf(pose.StateName), pose.CycleTime);
    }

    /// <summary>
    /// The pose to draw: the animator's state's by <paramref name="table"/> (the table's rest pose
    /// without an animator), passed through the ragdoll's rule when there is a ragdoll controller
    /// (see <see cref="RagdollController"/>).
    /// </summary>
    public static CharacterPose Resolve(Animator? animator, RagdollController? ragdoll, CharacterPoseTable? table)
    {
        var animated = animator is not null ? FromAnimator(animator, table) : table?.RestPose ?? CharacterPose.Neutral;
        return ragdoll is not null ? ragdoll.Resolve(animated, table) : animated;
    }
}
