namespace Boardburst.Platform.Animation;

/// <summary>
/// What an animator shows now: the state, its raw normalised time (1 at the end of the first
/// play-through, growing beyond) and the cycle time a rig poses from (wrapped to 0..1 for a
/// looping state, held at 1 for one that does not loop).
/// </summary>
public readonly record struct AnimatorPose(string StateName, float NormalizedTime, float CycleTime);
