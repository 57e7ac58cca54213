using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boardburst.Platform;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Rendering;
using Raylib_cs;
using Color = Boardburst.Platform.Color;
using Font = Raylib_cs.Font;
using Material = Boardburst.Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Boardburst.Bench;

/// <summary>
/// The window host drawing the tower (101 boards of 20 fragments, each board with a text label)
/// from a fixed camera, uncapped, beside a bare Raylib-cs loop that draws the same meshes with
/// the same shader and the same text quads. Reports median and p99 frame time of each and
/// their ratio. Needs a display (run under xvfb-run on a machine without one).
/// </summary>
public static class WindowFrameBenchmark
{
    private const int Boards = 101;
    private const int Fragments = 20;
    private const int Warmup = 300;
    private const int Sparks = 12;
    private const int EffectLayer = 9;
    private const int UILayer = 5;
    private static readonly Color SparkColor = Color.ParseHex("#FFE14D");
    private static readonly Color BarBack = new(0f, 0f, 0f, 0.45f);
    private static readonly Color BarFill = Color.ParseHex("#4DD964");
    private static readonly Color CoinColor = Color.ParseHex("#FFC61A");
    private const string CoinText = "12,345";

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        // Optional: a folder for one picture of each loop, to see that both draw the same.
        var shots = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        var layout = Layout();
        EngineOptions? started = null;
        using (var engine = BenchEngine.Start("window", options => new WindowHost(new WindowHostOptions
        {
            TargetFps = 0,
            VSync = false,
            Title = "Boardburst frame benchmark",
            Engine = started = options,
        })))
        {
            var host = engine.Host;
            Measure(host, layout, frames, shots, extras: false);
            Console.WriteLine();
            host.Restart(started);
            Measure(host, layout, frames, shots, extras: true);
        }
        return 0;
    }

    /// <summary>
    /// One set-up: the tower through one camera, or (<paramref name="extras"/>) through the scene
    /// camera plus an effects camera drawing sparks on its own layer over it and the UI camera
    /// drawing a camera canvas (a coin counter and a progress bar) over both.
    /// </summary>
    private static void Measure(WindowHost host, TowerLayout layout, int frames, string? shots, bool extras)
    {
        // Both loops draw into the same window, frame by frame in turn (which one goes first
        // alternates), so that the load of a shared machine falls on both alike.
        var ours = new double[frames];
        var bare = new double[frames];
        double drawSum = 0, presentSum = 0;
        var allocated = 0L;
        BuildScene(layout, extras);
        using var bareLoop = new BareLoop(layout, extras);
        for (var i = 0; i < Warmup; i++)
        {
            host.Step();
            bareLoop.Frame();
        }
        // Bytes on every thread, counted outside the timed call (counting them exactly costs time).
        Action step = () => host.Step();
        double OursFrame()
        {
            var bytes = BenchEngine.AllocatedBytes();
            var ms = Time(step);
            allocated += BenchEngine.AllocatedBytes() - bytes;
            return ms;
        }
        for (var i = 0; i < frames; i++)
        {
            if (i % 2 == 0)
            {
                ours[i] = OursFrame();
                bare[i] = Time(bareLoop.Frame);
            }
            else
            {
                bare[i] = Time(bareLoop.Frame);
                ours[i] = OursFrame();
            }
            drawSum += host.LastDrawMilliseconds;
            presentSum += host.LastPresentMilliseconds;
        }
        var drawn = host.MeshesDrawn;
        var graphics = host.GraphicsDrawn;
        if (shots is not null)
        {
            var suffix = extras ? "-two-cameras" : "";
            ScreenCapture.CaptureToFile(Path.Combine(shots, $"window-host{suffix}.png"));
            host.Step();
            bareLoop.Frame(Path.Combine(shots, $"bare-raylib{suffix}.png"));
        }
        Console.WriteLine(extras
            ? $"== two cameras and a canvas: the scene camera, an effects camera ({Sparks} sparks on its layer, depth cleared) and the UI camera with a camera canvas ({graphics} graphics)"
            : "== one camera");
        Console.WriteLine($"window host, mean per frame: draw step {drawSum / frames:F3} ms (CPU), present {presentSum / frames:F3} ms, allocated {allocated / (double)frames:F1} B (all threads)");

        Array.Sort(ours);
        Array.Sort(bare);
        double Median(double[] t) => t[t.Length / 2];
        double P99(double[] t) => t[Math.Min(t.Length - 1, (int)Math.Ceiling(t.Length * 0.99) - 1)];
        var ratioMedian = Median(ours) / Median(bare);
        var ratioP99 = P99(ours) / P99(bare);
        Console.WriteLine($"window 540x960, {Boards} boards x {Fragments} fragments = {Boards * Fragments} meshes (meshes drawn by the host: {drawn}), {Boards} labels, {frames} frames after {Warmup} warm-up, uncapped");
        Console.WriteLine();
        Console.WriteLine("| loop | median ms | p99 ms |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| window host | {Median(ours):F3} | {P99(ours):F3} |");
        Console.WriteLine($"| bare Raylib-cs | {Median(bare):F3} | {P99(bare):F3} |");
        Console.WriteLine($"| ratio | {ratioMedian:F3} | {ratioP99:F3} |");
        Console.WriteLine();
        Console.WriteLine(ratioMedian <= 1.2 ? "goal met: median ratio <= 1.2" : "goal missed: median ratio > 1.2");
    }

    private static double Time(Action frame)
    {
        var t = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    /// <summary>Board centres of a gently winding tower, fragment offsets in a 5 × 4 grid, board colours.</summary>
    private sealed record TowerLayout(Vector3[] Boards, Vector3[] Fragments, Vector3 FragmentScale, Color[] Colors, Vector3 Eye, Vector3 Target);

    private static TowerLayout Layout()
    {
        var boards = new Vector3[Boards];
        var colors = new Color[Boards];
        for (var i = 0; i < Boards; i++)
        {
            boards[i] = new Vector3(3f * MathF.Sin(i * 0.35f), i * 1.1f, 2f * MathF.Cos(i * 0.35f));
            colors[i] = Color.Lerp(Color.ParseHex("#E0603A"), Color.ParseHex("#3A8FE0"), i / (float)(Boards - 1));
        }
        var fragments = new Vector3[Fragments];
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

    private static void BuildScene(TowerLayout layout, bool extras)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = layout.Eye;
        cam.Transform.LookAt(layout.Target);
        var main = cam.AddComponent<Camera>();
        main.FieldOfView = 65f;
        if (extras)
        {
            main.CullingMask = ~((1 << EffectLayer) | (1 << UILayer));
            var effObject = new SceneObject("EffCamera");
            effObject.Transform.Position = layout.Eye;
            effObject.Transform.LookAt(layout.Target);
            var eff = effObject.AddComponent<Camera>();
            eff.FieldOfView = 65f;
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
            Color[] colors = { BarBack, CoinColor, BarBack, BarFill };
            for (var i = 0; i < CanvasBoxes.Length; i++)
            {
                var (x, y, w, h) = CanvasBoxes[i];
                var box = new SceneObject("Box" + i) { Layer = UILayer };
                box.Transform.SetParent(canvasObject.Transform, false);
                var rect = box.AddComponent<Boardburst.Platform.UI.RectLayout>();
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
                rect.AnchoredPosition = new Vector2(x, y);
                rect.SizeDelta = new Vector2(w, h);
                box.AddComponent<Boardburst.Platform.UI.Image>().Color = colors[i];
            }
            var count = new SceneObject("CoinTxt") { Layer = UILayer };
            count.Transform.SetParent(canvasObject.Transform, false);
            var countRect = count.AddComponent<Boardburst.Platform.UI.RectLayout>();
            countRect.AnchorMin = countRect.AnchorMax = countRect.Pivot = Vector2.Zero;
            countRect.AnchoredPosition = new Vector2(170, 1920 - 125);
            countRect.SizeDelta = new Vector2(500, 100);
            var label = count.AddComponent<Boardburst.Platform.UI.TextLabel>();
            label.Text = CoinText;
            label.FontSize = 72;
            label.Color = Color.White;
            label.Alignment = Boardburst.Platform.UI.LabelAlignment.MiddleLeft;
        }
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(45f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var cube = MeshPrimitives.Cube();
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
                frag.Transform.SetParent(board.Transform, false);
                frag.Transform.LocalPosition = layout.Fragments[f];
                frag.Transform.LocalScale = layout.FragmentScale;
                var r = frag.AddComponent<MeshRenderer>();
                r.Mesh = cube;
                r.SharedMaterial = material;
                r.ColorOverride = layout.Colors[b];
            }
            var label = new SceneObject("Label");
            label.Transform.SetParent(board.Transform, false);
            label.Transform.LocalPosition = new Vector3(0f, 0.4f, -1f);
            var text = label.AddComponent<TextMesh3D>();
            text.Text = (b + 10).ToString(CultureInfo.InvariantCulture);
            text.Size = 0.6f;
        }
    }

    /// <summary>
    /// The same picture straight on Raylib-cs, in the open window: precomputed matrices, one
    /// DrawMesh per fragment with the same shader, and the same text quads.
    /// </summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly Shader _shader;
        private readonly Raylib_cs.Material _material;
        private readonly Raylib_cs.Mesh _mesh;
        private readonly Matrix4x4[] _matrices = new Matrix4x4[Boards * Fragments];
        private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[Boards];
        private readonly Matrix4x4[] _labels = new Matrix4x4[Boards];
        private readonly string[] _texts = new string[Boards];
        private readonly Camera3D _camera;
        private readonly Font _font;
        private readonly Raylib_cs.Color _background = new(48, 77, 120, 255);

        private readonly bool _extras;
        private readonly Matrix4x4[] _sparks = new Matrix4x4[Sparks];
        private readonly Rectangle[] _boxes = new Rectangle[CanvasBoxes.Length];
        private readonly Raylib_cs.Color[] _boxColors = new Raylib_cs.Color[CanvasBoxes.Length];
        private readonly Font _uiFont;
        private readonly float _uiScale;

        public BareLoop(TowerLayout layout, bool extras)
        {
            _extras = extras;
            // The canvas at the reference scale: the smaller ratio of window to 1080×1920.
            _uiScale = MathF.Min(RL.GetScreenWidth() / 1080f, RL.GetScreenHeight() / 1920f);
            var height = RL.GetScreenHeight();
            Color[] colors = { BarBack, CoinColor, BarBack, BarFill };
            var canvasLeft = (RL.GetScreenWidth() - 1080f * _uiScale) / 2f;
            var canvasBottom = (height - 1920f * _uiScale) / 2f;
            for (var i = 0; i < CanvasBoxes.Length; i++)
            {
                var (x, y, w, h) = CanvasBoxes[i];
                _boxes[i] = new Rectangle(canvasLeft + x * _uiScale, height - (canvasBottom + (y + h) * _uiScale), w * _uiScale, h * _uiScale);
                var c = colors[i];
                _boxColors[i] = new Raylib_cs.Color(Color.Byte(c.R), Color.Byte(c.G), Color.Byte(c.B), Color.Byte(c.A));
            }
            _uiFont = RL.LoadFontEx(Path.Combine(AppInfo.DataPath, "Fonts", "DejaVuSans.ttf"), (int)MathF.Round(72 * _uiScale), null, 0);
            for (var i = 0; i < Sparks; i++)
            {
                var p = Spark(layout, i);
                _sparks[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
            }
            _shader = RL.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource);
            _material = RL.LoadMaterialDefault();
            _material.Shader = _shader;
            _mesh = RL.GenMeshCube(1f, 1f, 1f);
            // The same bundled font, atlas size and filtering as the host's 3D text.
            var fontPath = Path.Combine(AppInfo.DataPath, "Fonts", "DejaVuSans.ttf");
            _font = RL.LoadFontEx(fontPath, 96, null, 0);
            RL.GenTextureMipmaps(ref _font.Texture);
            RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            // Right-handed from the start: z negated once here.
            for (var b = 0; b < Boards; b++)
            {
                var c = layout.Boards[b];
                for (var f = 0; f < Fragments; f++)
                {
                    var p = c + layout.Fragments[f];
                    _matrices[b * Fragments + f] = Matrix4x4.Transpose(Matrix4x4.CreateScale(layout.FragmentScale) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
                }
                var l = c + new Vector3(0f, 0.4f, -1f);
                _labels[b] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(l.X, l.Y, -l.Z));
                var col = layout.Colors[b];
                _colors[b] = new Raylib_cs.Color(Color.Byte(col.R), Color.Byte(col.G), Color.Byte(col.B), (byte)255);
                _texts[b] = (b + 10).ToString(CultureInfo.InvariantCulture);
            }
            _camera = new Camera3D(
                new Vector3(layout.Eye.X, layout.Eye.Y, -layout.Eye.Z),
                new Vector3(layout.Target.X, layout.Target.Y, -layout.Target.Z),
                Vector3.UnitY, 65f, CameraProjection.Perspective);
            // Uniforms stay with the shader program: set once.
            var sunDir = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new Vector3(45f, 30f, 0f)));
            var amb = RenderSettings.DefaultAmbient;
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "uvOffset"), Vector2.Zero, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "unlit"), 0f, ShaderUniformDataType.Float);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightDir"), new Vector3(sunDir.X, sunDir.Y, -sunDir.Z), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "ambient"), new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);

        }

        public void Frame() => Frame(null);

        public void Frame(string? capturePath)
        {
            RL.BeginDrawing();
            RL.ClearBackground(_background);
            RL.BeginMode3D(_camera);
            var material = _material;
            for (var b = 0; b < Boards; b++)
            {
                material.Maps[0].Color = _colors[b];
                for (var f = 0; f < Fragments; f++) RL.DrawMesh(_mesh, material, _matrices[b * Fragments + f]);
            }
            Rlgl.DisableBackfaceCulling();
            for (var b = 0; b < Boards; b++)
            {
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(_labels[b]);
                BareText(_font, _texts[b], 0.6f);
                Rlgl.PopMatrix();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            RL.EndMode3D();
            if (_extras) Extras();
            if (capturePath is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                Directory.CreateDirectory(Path.GetDirectoryName(capturePath)!);
                RL.ExportImage(image, capturePath);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();
        }

        /// <summary>The effects camera's sparks over the scene (depth cleared first), then the canvas's boxes and text.</summary>
        private void Extras()
        {
            Rlgl.DrawRenderBatchActive();
            DepthClear(0x100);
            RL.BeginMode3D(_camera);
            var material = _material;
            material.Maps[0].Color = new Raylib_cs.Color(Color.Byte(SparkColor.R), Color.Byte(SparkColor.G), Color.Byte(SparkColor.B), (byte)255);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "unlit"), 1f, ShaderUniformDataType.Float);
            for (var i = 0; i < Sparks; i++) RL.DrawMesh(_mesh, material, _sparks[i]);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "unlit"), 0f, ShaderUniformDataType.Float);
            RL.EndMode3D();
            Rlgl.DrawRenderBatchActive();
            DepthClear(0x100);
            for (var i = 0; i < _boxes.Length; i++) RL.DrawRectangleRec(_boxes[i], _boxColors[i]);
            var height = RL.GetScreenHeight();
            var canvasBottom = (height - 1920f * _uiScale) / 2f;
            var canvasLeft = (RL.GetScreenWidth() - 1080f * _uiScale) / 2f;
            var size = MathF.Round(72 * _uiScale);
            var textHeight = size * 1.2f;
            var top = height - (canvasBottom + (1920 - 125 + 100) * _uiScale) + (100 * _uiScale - textHeight) / 2f;
            RL.DrawTextEx(_uiFont, CoinText, new Vector2(MathF.Round(canvasLeft + 170 * _uiScale), MathF.Round(top)), size, 0f, Raylib_cs.Color.White);
        }

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
        private static extern void DepthClear(uint mask);

        public void Dispose()
        {
            RL.UnloadFont(_uiFont);
            RL.UnloadMesh(_mesh);
            RL.UnloadShader(_shader);
            RL.UnloadFont(_font);
        }
    }

    private static unsafe void BareText(Font font, string text, float size)
    {
        float baseSize = font.BaseSize, spacing = 0f, scale = size / baseSize;
        var width = -spacing;
        foreach (var ch in text)
        {
            var g = RL.GetGlyphIndex(font, ch);
            width += (font.Glyphs[g].AdvanceX != 0 ? font.Glyphs[g].AdvanceX : font.Recs[g].Width) + spacing;
        }
        var pen = -width / 2f;
        float texW = font.Texture.Width, texH = font.Texture.Height, pad = font.GlyphPadding;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var ch in text)
        {
            var g = RL.GetGlyphIndex(font, ch);
            var rec = font.Recs[g];
            var glyph = font.Glyphs[g];
            float x0 = (pen + glyph.OffsetX - pad) * scale, y0 = (baseSize / 2f - glyph.OffsetY + pad) * scale;
            float x1 = x0 + (rec.Width + 2 * pad) * scale, y1 = y0 - (rec.Height + 2 * pad) * scale;
            float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH, u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, 0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y1, 0);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, y1, 0);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, y0, 0);
            pen += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
