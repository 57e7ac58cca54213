using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>A graphic found under a screen point.</summary>
/// <param name="Depth">The graphic's place in its canvas's drawing order: higher is further in front.</param>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Depth, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
