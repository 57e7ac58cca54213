namespace Boardburst.Platform.Animation;

/// <summary>
/// A change of state when every condition holds. <see cref="From"/> null means from any state
/// (never to the state already playing). With an exit time, the transition also waits until the
/// current state's raw normalised time has reached <see cref="ExitTime"/>.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, float? ExitTime = null);
