namespace Boardburst.Platform.Animation;

/// <summary>A transition condition: the boolean parameter equals the value.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);
