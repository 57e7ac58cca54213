/*
 * Builds UI scene objects for tests: Canvas makes a root, Rect places a child under a parent, Box
 * adds an image to such a child and ButtonBox adds a button to a box. The methods return the
 * component they made, so a result can serve as the parent in the next call.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Testing;

/// <summary>Small builders for UI trees in tests.</summary>
public static class UITree
{
    public static Canvas Canvas(string name = "Canvas", CanvasRenderMode mode = CanvasRenderMode.ScreenOverlay, int sortOrder = 0, Camera? camera = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectLayout>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortOrder = sortOrder;
        canvas.Camera = camera;
        obj.AddComponent<UIRaycaster>();
        return canvas;
    }

    public static RectLayout Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<RectLayout>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return rect;
    }

    /// <summary>A point-anchored image at the parent's lower-left corner, covering x..x+w, y..y+h of it.</summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        // Equal anchors leave no stretch, so the size passed is the full size, and the zero pivot
        // makes the position the lower-left corner: x 10 with w 50 covers 10 to 60.
        var rect = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rect.SceneObject.AddComponent<Image>();
    }

    public static Button ButtonBox(Component parent, string name, float x, float y, float w, float h, List<string>? journal = null)
    {
        var image = Box(parent, name, x, y, w, h);
        var button = image.SceneObject.AddComponent<Button>();
        // Buttons that share one journal record the order of their clicks by name; without a
        // journal no listener is added.
        if (journal is not null) button.OnClick.AddListener(() => journal.Add(name));
        return button;
    }
}
