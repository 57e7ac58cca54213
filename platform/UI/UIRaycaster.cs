using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point, front-most first. Only graphics that
/// are active, enabled and raycast targets are found. A canvas without a raycaster is never hit
/// by the pointer.
/// </summary>
public sealed class UIRaycaster : Component
{
    private readonly List<Graphic> _graphics = new();

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Appends the hits at <paramref name="data"/>'s current position to <paramref name="results"/>, front to back.</summary>
    public void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        Raycast(data.Position, results);
    }

    /// <summary>Appends the hits at <paramref name="screenPoint"/> to <paramref name="results"/>, front to back.</summary>
    public void Raycast(System.Numerics.Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        canvas.CollectGraphics(_graphics);
        for (var i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget) continue;
            if (g.Layout.ContainsScreenPoint(screenPoint))
                results.Add(new RaycastResult(g, canvas, i, screenPoint));
        }
        _graphics.Clear();
    }
}
