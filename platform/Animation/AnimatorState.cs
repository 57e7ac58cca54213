namespace Boardburst.Platform.Animation;

/// <summary>A named state of an animator controller: its clip length in seconds and whether it loops.</summary>
public sealed record AnimatorState(string Name, float Length, bool Loop);
