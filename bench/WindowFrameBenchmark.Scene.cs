/*
 * Defines the tower once as plain numbers and builds the engine's version of it. Layout computes
 * the TowerLayout, which BuildScene turns into cameras, light, boards and labels, and which
 * BareLoop reads for its own drawing. With extras on, BuildScene adds sparks and a canvas, each on
 * a layer with its own camera. It returns just the transforms that are moved later; everything
 * else stays as built.
 */
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Color = Boardburst.Platform.Rendering.Color;
using Transform = Boardburst.Platform.SceneGraph.Transform;
using Material = Boardburst.Platform.Rendering.Material;

namespace Boardburst.Bench;

// The measured scene: the tower's layout, and the boards, fragments, sparks and canvases built from
// it.
public static partial class WindowFrameBenchmark
{
    /// <summary>Board centres of a gently winding tower, fragment offsets in a 5 × 4 grid, board colours.</summary>
    private sealed record TowerLayout(Vector3[] Boards, Vector3[] Fragments, Vector3 FragmentScale, Color[] Colors, Vector3 Eye, Vector3 Target);

    /// <summary>
    /// Computes everything from the index, with no randomness, so each call gives the same tower
    /// and both renderers can be compared.
    /// </summary>
    private static TowerLayout Layout()
    {
        var boards = new Vector3[Boards];
        var colors = new Color[Boards];
        for (var i = 0; i < Boards; i++)
        {
            boards[i] = new Vector3(3f * MathF.Sin(i * 0.35f), i * 1.1f, 2f * MathF.Cos(i * 0.35f));
            // The cast forces a float division, so the first board gets exactly the first colour
            // and the last board the second. Boards must be at least 2, since one board would
            // divide zero by zero.
            colors[i] = Color.Lerp(Color.ParseHex("#E0603A"), Color.ParseHex("#3A8FE0"), i / (float)(Boards - 1));
        }
        var fragments = new Vector3[Fragments];
        // Column is f % 5 and row f / 5 in whole numbers, both centred on the board: f = 7 is
        // column 2, row 1, at (0, 0, -0.21). The 0.42 pitch leaves a gap of 0.02 between fragments
        // 0.4 wide. The centring holds for 20 fragments.
        for (var f = 0; f < Fragments; f++)
            fragments[f] = new Vector3((f % 5 - 2) * 0.42f, 0f, (f / 5 - 1.5f) * 0.42f);
        return new TowerLayout(boards, fragments, new Vector3(0.4f, 0.12f, 0.4f), colors, new Vector3(0f, 55f, -95f), new Vector3(0f, 55f, 0f));
    }

    /// <summary>Spark positions in front of the tower, where the effects camera looks.</summary>
    private static Vector3 Spark(TowerLayout layout, int i) =>
        layout.Target + new Vector3(-6f + i * 1.1f, 8f * MathF.Sin(i * 1.3f), -20f);

    // The canvas: a 1080×1920 reference, a bar across the top with a coin and its count, and a progress bar.
    private static readonly (float X, float Y, float W, float H)[] CanvasBoxes =
    {
        (0, 1920 - 150, 1080, 150),
        (40, 1920 - 125, 100, 100),
        (240, 1920 - 260, 600, 50),
        (240, 1920 - 260, 222, 50),
    };

    /// <summary>What the set-ups move: the main camera, and the fragments of the boards that burst.</summary>
    private sealed record Scene(Transform Camera, Transform[] Bursting);

    private static Scene BuildScene(TowerLayout layout, bool extras)
    {
        // Filled in the board loop below; FirstBurst + BurstBoards must not exceed Boards, or the
        // last slots stay null.
        var bursting = new Transform[BurstBoards * Fragments];
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = layout.Eye;
        cam.Transform.LookAt(layout.Target);
        var main = cam.AddComponent<Camera>();
        main.FieldOfView = 65f;
        if (extras)
        {
            // Without this mask the main camera would draw the sparks and the canvas as well as
            // their own cameras.
            main.CullingMask = ~((1 << EffectLayer) | (1 << UILayer));
            var effObject = new SceneObject("EffCamera");
            effObject.Transform.Position = layout.Eye;
            effObject.Transform.LookAt(layout.Target);
            var eff = effObject.AddComponent<Camera>();
            eff.FieldOfView = 65f;
            // Depth orders the cameras: sparks at 1, canvas at 10. Clearing depth only keeps the
            // picture so far, and lets the sparks cover the tower whatever its distance.
            eff.Depth = 1f;
            eff.ClearFlags = CameraClearFlags.DepthOnly;
            eff.CullingMask = 1 << EffectLayer;
            var sparkMaterial = new Material("Spark") { Color = SparkColor, Lit = false };
            for (var i = 0; i < Sparks; i++)
            {
                var spark = new SceneObject("Spark") { Layer = EffectLayer };
                spark.Transform.Position = Spark(layout, i);
                var r = spark.AddComponent<MeshRenderer>();
                r.Mesh = MeshPrimitives.Cube();
                r.SharedMaterial = sparkMaterial;
            }

            var uiObject = new SceneObject("UICamera") { Layer = UILayer };
            uiObject.Transform.Position = new Vector3(0f, -1000f, 0f);
            var ui = uiObject.AddComponent<Camera>();
            ui.Depth = 10f;
            ui.ClearFlags = CameraClearFlags.DepthOnly;
            ui.CullingMask = 1 << UILayer;
            var canvasObject = new SceneObject("CameraUIRoot") { Layer = UILayer };
            canvasObject.AddComponent<Boardburst.Platform.UI.RectLayout>();
            var canvas = canvasObject.AddComponent<Boardburst.Platform.UI.Canvas>();
            canvas.RenderMode = Boardburst.Platform.UI.CanvasRenderMode.ScreenCamera;
            canvas.Camera = ui;
            canvas.ReferenceResolution = new Vector2(1080, 1920);
            // One colour per entry of CanvasBoxes, in the same order as in BareLoop. The fill
            // follows its bar's background, at the same corner and 222 of 600 units wide, which
            // shows 37 percent.
            Color[] colors = { BarBack, CoinColor, BarBack, BarFill };
            for (var i = 0; i < CanvasBoxes.Length; i++)
            {
                var (x, y, w, h) = CanvasBoxes[i];
                var box = new SceneObject("Box" + i) { Layer = UILayer };
                box.Transform.SetParent(canvasObject.Transform, false);
                var rect = box.AddComponent<Boardburst.Platform.UI.RectLayout>();
                // With anchors and pivot at zero, the position is the box's lower left corner
                // measured from the canvas's, the convention BareLoop's flip relies on.
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
                rect.AnchoredPosition = new Vector2(x, y);
                rect.SizeDelta = new Vector2(w, h);
                box.AddComponent<Boardburst.Platform.UI.Image>().Color = colors[i];
            }
            var count = new SceneObject("CoinTxt") { Layer = UILayer };
            count.Transform.SetParent(canvasObject.Transform, false);
            var countRect = count.AddComponent<Boardburst.Platform.UI.RectLayout>();
            countRect.AnchorMin = countRect.AnchorMax = countRect.Pivot = Vector2.Zero;
            // Starts 30 units right of the coin, which ends at 140, and shares its row; BareLoop
            // repeats these numbers for its text.
            countRect.AnchoredPosition = new Vector2(170, 1920 - 125);
            countRect.SizeDelta = new Vector2(500, 100);
            var label = count.AddComponent<Boardburst.Platform.UI.TextLabel>();
            label.Text = CoinText;
            label.FontSize = 72;
            label.Color = Color.White;
            label.Alignment = Boardburst.Platform.UI.LabelAlignment.MiddleLeft;
        }
        var sun = new SceneObject("Sun");
        // BareLoop derives its lightDir uniform from the same angles.
        sun.Transform.LocalEulerAngles = new Vector3(45f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var cube = MeshPrimitives.Cube();
        // One material serves the whole tower; board colours come from ColorOverride on each
        // renderer.
        var material = new Material("Board");
        var root = new SceneObject("Tower");
        for (var b = 0; b < Boards; b++)
        {
            var board = new SceneObject("Board" + b);
            board.Transform.SetParent(root.Transform, false);
            board.Transform.LocalPosition = layout.Boards[b];
            for (var f = 0; f < Fragments; f++)
            {
                var frag = new SceneObject("Fragment");
                // Passing false keeps the local values as given. As neither root nor board is
                // turned or scaled, a fragment's world position is Boards[b] + Fragments[f], the
                // sum BareLoop uses.
                frag.Transform.SetParent(board.Transform, false);
                frag.Transform.LocalPosition = layout.Fragments[f];
                frag.Transform.LocalScale = layout.FragmentScale;
                var r = frag.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                r.SharedMaterial = material;
                r.ColorOverride = layout.Colors[b];
                // Stored board by board from zero, the order in which BareLoop.Frame reads the
                // placements.
                if (b >= FirstBurst && b < FirstBurst + BurstBoards) bursting[(b - FirstBurst) * Fragments + f] = frag.Transform;
            }
            var label = new SceneObject("Label");
            label.Transform.SetParent(board.Transform, false);
            // Towards the eye, which is on the negative z side. The front fragments reach z =
            // -0.63 - 0.2 = -0.83, so the text at -1 stands clear of them.
            label.Transform.LocalPosition = new Vector3(0f, 0.4f, -1f);
            var text = label.AddComponent<TextMesh3D>();
            text.Text = (b + 10).ToString(CultureInfo.InvariantCulture);
            text.Size = 0.6f;
        }
        return new Scene(cam.Transform, bursting);
    }
}
