using System.Numerics;

namespace Boardburst.Platform.Tweening;

/// <summary>Something placed by an anchored position (a UI rectangle); the UI toolkit implements it to take anchored-position tweens.</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}
