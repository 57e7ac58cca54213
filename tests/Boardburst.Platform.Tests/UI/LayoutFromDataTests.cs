/*
 * Loads a small canvas from JSON, instantiates it and checks where the copy's rectangles land. The
 * data goes through a temporary resource folder, ResourceFolder.Load and SceneObject.Instantiate
 * before any layout is read. The stretched child gives no anchored position, so the test shows
 * that the missing field means zero and not an offset caused by the parent's corner pivot.
 */
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tests.Data;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

public sealed class LayoutFromDataTests
{
    [Fact]
    public void A_stretched_child_written_without_a_position_fills_a_parent_pivoted_at_its_corner()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("Badge.json", """
            {
              "name": "Canvas",
              "components": [ { "kind": "RectLayout" }, { "kind": "Canvas", "fields": { "renderMode": "ScreenOverlay" } } ],
              "children": [
                {
                  "name": "Pill",
                  "components": [ { "kind": "RectLayout", "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [40, -40, 0], "sizeDelta": [300, 110] } } ],
                  "children": [ { "name": "Text", "components": [ { "kind": "RectLayout", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ] } ]
                }
              ]
            }
            """);
        var template = ResourceFolder.Load<SceneObject>("Badge")!;
        var copy = SceneObject.Instantiate(template);
        var pill = copy.Transform.Find("Pill")!.SceneObject.GetComponent<RectLayout>()!;
        var text = copy.Transform.Find("Pill/Text")!.SceneObject.GetComponent<RectLayout>()!;
        // Anchors from 0 to 1 with a zero size delta and a zero anchored position must give
        // exactly the parent's rectangle, whatever the parent's pivot is.
        Assert.Equal(pill.ScreenRect, text.ScreenRect);
        // The pill hangs from the top left: its top is 40 below the screen's top and it is 110
        // high, so its lower edge is at Height - 150. Using Screen.Height keeps the check
        // independent of the screen size.
        Assert.Equal(new Vector2(40f, Screen.Height - 150f), pill.ScreenRect.Min);
        // The template itself is left as the file says.
        Assert.Equal(Vector2.Zero, template.Transform.Find("Pill/Text")!.SceneObject.GetComponent<RectLayout>()!.AnchoredPosition);
    }
}
