using System.Numerics;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Bench;

/// <summary>
/// The UI under a pointer that never rests: a screen of 12 panels (each a button with an image,
/// a level text and a price) over a full-screen background, an event system, and a pointer that
/// circles the screen, pressing and releasing every 20 frames. Every frame also reads each
/// element's screen rectangle, as the window host does when it draws. Reports time and bytes
/// allocated per frame; steady UI work must allocate nothing.
/// </summary>
public static class UIFrameBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        using var engine = BenchEngine.Headless("ui", input: new CirclingPointer());
        var host = engine.Host;

        UIEventSystem.FindOrCreate();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectLayout>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<UIRaycaster>();
        var background = Element(canvas.Transform, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        background.SceneObject.AddComponent<Image>();
        var clicks = 0;
        var layouts = new List<RectLayout> { background };
        for (var i = 0; i < 12; i++)
        {
            var panel = Element(background.Transform, "Panel" + i, Vector2.Zero, Vector2.Zero, new Vector2(20 + (i % 3) * 170, 40 + (i / 3) * 220), new Vector2(160, 200));
            panel.SceneObject.AddComponent<Image>();
            panel.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var level = Element(panel.Transform, "Level", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(0, 40));
            level.SceneObject.AddComponent<TextLabel>().Text = "Level " + i;
            var price = Element(panel.Transform, "Price", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 10), new Vector2(-20, 40));
            price.SceneObject.AddComponent<TextLabel>().Text = "x" + (100 * i);
            layouts.Add(panel);
            layouts.Add(level);
            layouts.Add(price);
        }

        void Frame()
        {
            host.Step();
            for (var i = 0; i < layouts.Count; i++) _ = layouts[i].ScreenRect;
        }

        var clicksBefore = clicks;
        var result = FrameRun.Measure(frames, 600, Frame);
        Console.WriteLine($"frames: {frames}, layout rectangles: {layouts.Count}, clicks: {clicks - clicksBefore}");
        result.Print();
        return result.AllocatedBytes == 0 ? 0 : 1;
    }

    private static RectLayout Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        var r = o.AddComponent<RectLayout>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A pointer going round the screen's centre, pressed for 10 frames out of 20.</summary>
    private sealed class CirclingPointer : IInputSource
    {
        public void Sample(int frame, InputFrame state)
        {
            var a = frame * 0.05f;
            state.PointerPosition = new Vector2(270 + 220 * MathF.Cos(a), 480 + 400 * MathF.Sin(a));
            var held = frame % 20 < 10;
            if (held && !state.PointerHeld) state.PointerWentDown = true;
            if (!held && state.PointerHeld) state.PointerWentUp = true;
            state.PointerHeld = held;
        }
    }
}
