using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Animation;

/// <summary>
/// The character's ragdoll: a state (alive, dead, frozen) and a mode (active, kinematic,
/// disabled) that decide what the drawn pose is.
/// </summary>
/// <remarks>
/// The rule (<see cref="SourceOf"/>):
/// <list type="bullet">
/// <item>Disabled: the animator's pose, whatever the state.</item>
/// <item>Frozen (active or kinematic): the pose last shown before freezing, held still.</item>
/// <item>Dead and active: the limp pose.</item>
/// <item>Otherwise (alive, or dead and kinematic): the animator's pose.</item>
/// </list>
/// There is no physics in the rig: the limp pose stands in for a body that has gone slack.
/// </remarks>
public sealed class RagdollController : BehaviourComponent
{
    private CharacterPose _shown;
    private bool _hasShown;

    [SceneField] private RagdollState _state = RagdollState.Alive;
    [SceneField] private RagdollMode _mode = RagdollMode.Active;

    public RagdollState State
    {
        get => _state;
        set => _state = value;
    }

    public RagdollMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>Where the pose comes from for a state and a mode.</summary>
    public static RagdollPoseSource SourceOf(RagdollState state, RagdollMode mode) => (state, mode) switch
    {
        (_, RagdollMode.Disabled) => RagdollPoseSource.Animator,
        (RagdollState.Frozen, _) => RagdollPoseSource.Held,
        (RagdollState.Dead, RagdollMode.Active) => RagdollPoseSource.Limp,
        _ => RagdollPoseSource.Animator,
    };

    /// <summary>
    /// The pose to draw, given the animator's pose now and the table whose limp pose a dead ragdoll
    /// shows (every joint straight without one). It remembers what it returns, which is the pose a
    /// later freeze holds (the animated pose itself when frozen before anything was shown).
    /// </summary>
    public CharacterPose Resolve(in CharacterPose animated, CharacterPoseTable? poses)
    {
        var pose = SourceOf(State, Mode) switch
        {
            RagdollPoseSource.Held => _hasShown ? _shown : animated,
            RagdollPoseSource.Limp => poses?.LimpPose ?? CharacterPose.Neutral,
            _ => animated,
        };
        _shown = pose;
        _hasShown = true;
        return pose;
    }
}
