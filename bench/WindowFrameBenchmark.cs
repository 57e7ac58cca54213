using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Raylib_cs;
using Color = Boardburst.Platform.Rendering.Color;
using Transform = Boardburst.Platform.SceneGraph.Transform;
using Font = Raylib_cs.Font;
using Material = Boardburst.Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Boardburst.Bench;

/// <summary>
/// The window host drawing the tower (101 boards of 20 fragments, each board with a text label),
/// uncapped, beside two bare Raylib-cs loops drawing the same picture in the same window: one
/// <c>DrawMesh</c> per fragment with the same shader, and the library's immediate-mode batch
/// (<c>DrawCube</c> per fragment, merged into a few draw calls by the library). The three take
/// turns frame by frame. Set-ups: a fixed camera, the same with an effects camera and a canvas,
/// ten boards bursting in view, and the camera climbing the tower. Reports median and p99 of
/// each loop and our ratios to both. Needs a display (run under xvfb-run without one).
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

    /// <summary>The boards that burst in the burst set-up: ten in the middle of the view.</summary>
    private const int FirstBurst = 45, BurstBoards = 10, BurstFragments = BurstBoards * Fragments;

    /// <summary>A burst flies for this many frames, then its board is put back and stands still until the next.</summary>
    private const int BurstFlight = 90, BurstCycle = 150;

    private enum SetUp { OneCamera, TwoCameras, Bursts, Climbing }

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        // Optional: a folder for one picture of each loop, to see that all draw the same.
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
            var first = true;
            foreach (var setUp in Enum.GetValues<SetUp>())
            {
                if (!first)
                {
                    Console.WriteLine();
                    host.Restart(started);
                }
                first = false;
                Measure(host, layout, frames, shots, setUp);
            }
        }
        return 0;
    }

    /// <summary>What moves in a frame: the camera, and the fragments of the bursting boards.</summary>
    private sealed class Motion
    {
        public Vector3 Eye, Target;
        public readonly Matrix4x4[] Placements = new Matrix4x4[BurstFragments];
        public readonly Vector3[] LocalPositions = new Vector3[BurstFragments];
        public readonly Quaternion[] LocalRotations = new Quaternion[BurstFragments];
    }

    /// <summary>Frame <paramref name="frame"/>'s camera and burst fragments (the same for all three loops).</summary>
    private static void Move(TowerLayout layout, SetUp setUp, int frame, Motion motion)
    {
        motion.Eye = layout.Eye;
        motion.Target = layout.Target;
        if (setUp == SetUp.Climbing)
        {
            // Up the tower and down again, close enough that most of it is out of view.
            var phase = frame % 600 / 300f;
            var y = (phase <= 1f ? phase : 2f - phase) * Boards * 1.1f;
            motion.Eye = new Vector3(0f, y + 4f, -22f);
            motion.Target = new Vector3(0f, y, 0f);
        }
        if (setUp != SetUp.Bursts) return;
        var t = frame % BurstCycle;
        var flying = t < BurstFlight;
        var seconds = t / 60f;
        for (var b = 0; b < BurstBoards; b++)
        {
            var board = layout.Boards[FirstBurst + b];
            for (var f = 0; f < Fragments; f++)
            {
                var i = b * Fragments + f;
                var rest = layout.Fragments[f];
                var local = rest;
                var rotation = Quaternion.Identity;
                if (flying)
                {
                    var out2 = new Vector2(rest.X, rest.Z) * 6f;
                    var velocity = new Vector3(out2.X, 5f + f % 3, out2.Y);
                    local = rest + velocity * seconds + new Vector3(0f, -4.9f * seconds * seconds, 0f);
                    rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, f % 4, 2f)), seconds * (3f + f % 5));
                }
                motion.LocalPositions[i] = local;
                motion.LocalRotations[i] = rotation;
                motion.Placements[i] = Matrix4x4.CreateScale(layout.FragmentScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(board + local);
            }
        }
    }

    /// <summary>Puts the scene where <paramref name="motion"/> says (outside the timed frames, as for the bare loops).</summary>
    private static void Apply(Scene scene, Motion motion, SetUp setUp)
    {
        if (setUp == SetUp.Climbing)
        {
            scene.Camera.Position = motion.Eye;
            scene.Camera.LookAt(motion.Target);
        }
        if (setUp != SetUp.Bursts) return;
        for (var i = 0; i < scene.Bursting.Length; i++)
        {
            var t = scene.Bursting[i];
            t.LocalPosition = motion.LocalPositions[i];
            t.LocalRotation = motion.LocalRotations[i];
        }
    }

    private static void Measure(WindowHost host, TowerLayout layout, int frames, string? shots, SetUp setUp)
    {
        // The three loops draw into the same window, frame by frame in turn (which one goes
        // first rotates), so that the load of a shared machine falls on all alike.
        var extras = setUp == SetUp.TwoCameras;
        var ours = new double[frames];
        var perMesh = new double[frames];
        var batched = new double[frames];
        double drawSum = 0, presentSum = 0;
        long drawnSum = 0, mergedSum = 0;
        var allocated = 0L;
        var scene = BuildScene(layout, extras);
        var motion = new Motion();
        using var meshLoop = new BareLoop(layout, extras, immediate: false);
        using var cubeLoop = new BareLoop(layout, extras, immediate: true);
        for (var i = 0; i < Warmup; i++)
        {
            Move(layout, setUp, i, motion);
            Apply(scene, motion, setUp);
            host.Step();
            meshLoop.Frame(motion, setUp);
            cubeLoop.Frame(motion, setUp);
        }
        var rebuildsBefore = host.BatchRebuilds;
        Action meshFrame = () => meshLoop.Frame(motion, setUp);
        Action cubeFrame = () => cubeLoop.Frame(motion, setUp);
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
            Move(layout, setUp, Warmup + i, motion);
            Apply(scene, motion, setUp);
            for (var k = 0; k < 3; k++)
            {
                switch ((i + k) % 3)
                {
                    case 0: ours[i] = OursFrame(); break;
                    case 1: perMesh[i] = Time(meshFrame); break;
                    default: batched[i] = Time(cubeFrame); break;
                }
            }
            drawSum += host.LastDrawMilliseconds;
            presentSum += host.LastPresentMilliseconds;
            drawnSum += host.MeshesDrawn;
            mergedSum += host.MeshesMerged;
        }
        var rebuilds = host.BatchRebuilds - rebuildsBefore;
        var graphics = host.GraphicsDrawn;
        if (shots is not null)
        {
            var suffix = setUp switch
            {
                SetUp.TwoCameras => "-two-cameras",
                SetUp.Bursts => "-bursts",
                SetUp.Climbing => "-climbing",
                _ => "",
            };
            Directory.CreateDirectory(shots);
            if (setUp == SetUp.Bursts)
            {
                // The picture mid-burst, the fragments in the air.
                Move(layout, setUp, BurstCycle * 100 + BurstFlight / 2, motion);
                Apply(scene, motion, setUp);
                host.Step();
            }
            ScreenCapture.CaptureToFile(Path.Combine(shots, $"window-host{suffix}.png"));
            host.Step();
            // The same frame with every mesh drawn on its own, to set beside the merged picture.
            host.MergeStillMeshes = false;
            ScreenCapture.CaptureToFile(Path.Combine(shots, $"window-host-unmerged{suffix}.png"));
            host.Step();
            host.MergeStillMeshes = true;
            meshLoop.Frame(motion, setUp, Path.Combine(shots, $"bare-raylib{suffix}.png"));
            cubeLoop.Frame(motion, setUp, Path.Combine(shots, $"bare-raylib-cubes{suffix}.png"));
        }
        Console.WriteLine(setUp switch
        {
            SetUp.TwoCameras => $"== two cameras and a canvas: the scene camera, an effects camera ({Sparks} sparks on its layer, depth cleared) and the UI camera with a camera canvas ({graphics} graphics)",
            SetUp.Bursts => $"== bursts: {BurstBoards} boards in view burst ({BurstBoards * Fragments} fragments flying and spinning for {BurstFlight} frames, then put back and still for {BurstCycle - BurstFlight}), one camera",
            SetUp.Climbing => "== climbing: the camera moves up the tower and down again (300 frames each way), close to it, one camera",
            _ => "== one camera",
        });
        Console.WriteLine($"window host, mean per frame: draw step {drawSum / frames:F3} ms (CPU), present {presentSum / frames:F3} ms, allocated {allocated / (double)frames:F1} B (all threads), meshes drawn {drawnSum / (double)frames:F0} of which merged {mergedSum / (double)frames:F0}, merged buffers rebuilt {rebuilds} times in {frames} frames");

        Array.Sort(ours);
        Array.Sort(perMesh);
        Array.Sort(batched);
        double Median(double[] t) => t[t.Length / 2];
        double P99(double[] t) => t[Math.Min(t.Length - 1, (int)Math.Ceiling(t.Length * 0.99) - 1)];
        Console.WriteLine($"window {Screen.Width}x{Screen.Height}, {Boards} boards x {Fragments} fragments = {Boards * Fragments} meshes, {Boards} labels, {frames} frames after {Warmup} warm-up, uncapped");
        Console.WriteLine();
        Console.WriteLine("| loop | median ms | p99 ms |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| window host | {Median(ours):F3} | {P99(ours):F3} |");
        Console.WriteLine($"| bare, DrawMesh per fragment | {Median(perMesh):F3} | {P99(perMesh):F3} |");
        Console.WriteLine($"| bare, DrawCube batch | {Median(batched):F3} | {P99(batched):F3} |");
        Console.WriteLine($"| ratio to DrawMesh loop | {Median(ours) / Median(perMesh):F3} | {P99(ours) / P99(perMesh):F3} |");
        Console.WriteLine($"| ratio to DrawCube batch | {Median(ours) / Median(batched):F3} | {P99(ours) / P99(batched):F3} |");
        Console.WriteLine();
        var faster = Median(ours) < Median(batched) && P99(ours) < P99(batched);
        Console.WriteLine(faster ? "goal met: median and p99 below the DrawCube batch" : "goal missed: median or p99 not below the DrawCube batch");
        Console.WriteLine(P99(ours) <= 8.3 ? "goal met: p99 <= 8.3 ms" : "goal missed: p99 > 8.3 ms");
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

    /// <summary>What the set-ups move: the main camera, and the fragments of the boards that burst.</summary>
    private sealed record Scene(Transform Camera, Transform[] Bursting);

    private static Scene BuildScene(TowerLayout layout, bool extras)
    {
        var bursting = new Transform[BurstBoards * Fragments];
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
                if (b >= FirstBurst && b < FirstBurst + BurstBoards) bursting[(b - FirstBurst) * Fragments + f] = frag.Transform;
            }
            var label = new SceneObject("Label");
            label.Transform.SetParent(board.Transform, false);
            label.Transform.LocalPosition = new Vector3(0f, 0.4f, -1f);
            var text = label.AddComponent<TextMesh3D>();
            text.Text = (b + 10).ToString(CultureInfo.InvariantCulture);
            text.Size = 0.6f;
        }
        return new Scene(cam.Transform, bursting);
    }

    /// <summary>
    /// The same picture straight on Raylib-cs, in the open window: precomputed matrices for what
    /// stands still, and either one DrawMesh per fragment or (<c>immediate</c>) one DrawCube per
    /// fragment into the library's batch, with the same shader; the same text quads.
    /// </summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly Shader _shader;
        private readonly Shader _unlitShader;
        private readonly Raylib_cs.Material _material;
        private readonly Raylib_cs.Mesh _mesh;
        private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        private readonly Matrix4x4[] _matrices = new Matrix4x4[Boards * Fragments];
        private readonly Vector3[] _positions = new Vector3[Boards * Fragments];
        private readonly Vector3 _size;
        private readonly bool _immediate;
        private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[Boards];
        private readonly Matrix4x4[] _labels = new Matrix4x4[Boards];
        private readonly string[] _texts = new string[Boards];
        private Camera3D _camera;
        private readonly Font _font;
        private readonly Raylib_cs.Color _background = new(48, 77, 120, 255);

        private readonly bool _extras;
        private readonly Matrix4x4[] _sparks = new Matrix4x4[Sparks];
        private readonly Vector3[] _sparkPositions = new Vector3[Sparks];
        private readonly Rectangle[] _boxes = new Rectangle[CanvasBoxes.Length];
        private readonly Raylib_cs.Color[] _boxColors = new Raylib_cs.Color[CanvasBoxes.Length];
        private readonly Font _uiFont;
        private readonly float _uiScale;

        public BareLoop(TowerLayout layout, bool extras, bool immediate)
        {
            _extras = extras;
            _immediate = immediate;
            _size = layout.FragmentScale;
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
                _sparkPositions[i] = new Vector3(p.X, p.Y, -p.Z);
            }
            // The host's own programs for its untextured surfaces: lit for the tower, unlit for the sparks.
            _shader = RL.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource(textured: false, lit: true));
            _unlitShader = RL.LoadShaderFromMemory(LitShader.VertexSource, LitShader.FragmentSource(textured: false, lit: false));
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
                    _positions[b * Fragments + f] = new Vector3(p.X, p.Y, -p.Z);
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
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightDir"), new Vector3(sunDir.X, sunDir.Y, -sunDir.Z), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "lightColor"), Vector3.One, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_shader, RL.GetShaderLocation(_shader, "ambient"), new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            // The library's batch hands over vertices already placed: normals need no further turn.
            RL.SetShaderValueMatrix(_shader, RL.GetShaderLocation(_shader, "matNormal"), Matrix4x4.Identity);

        }

        public void Frame(Motion motion, SetUp setUp, string? capturePath = null)
        {
            _camera.Position = new Vector3(motion.Eye.X, motion.Eye.Y, -motion.Eye.Z);
            _camera.Target = new Vector3(motion.Target.X, motion.Target.Y, -motion.Target.Z);
            var bursting = setUp == SetUp.Bursts;
            if (bursting)
                for (var i = 0; i < BurstBoards * Fragments; i++)
                    _matrices[FirstBurst * Fragments + i] = Matrix4x4.Transpose(motion.Placements[i] * Mirror);
            RL.BeginDrawing();
            RL.ClearBackground(_background);
            RL.BeginMode3D(_camera);
            if (_immediate)
            {
                RL.BeginShaderMode(_shader);
                for (var b = 0; b < Boards; b++)
                {
                    var color = _colors[b];
                    var moving = bursting && b >= FirstBurst && b < FirstBurst + BurstBoards;
                    for (var f = 0; f < Fragments; f++)
                    {
                        var i = b * Fragments + f;
                        if (moving)
                        {
                            Rlgl.PushMatrix();
                            Rlgl.MultMatrixf(_matrices[i]);
                            RL.DrawCube(Vector3.Zero, 1f, 1f, 1f, color);
                            Rlgl.PopMatrix();
                        }
                        else
                        {
                            RL.DrawCube(_positions[i], _size.X, _size.Y, _size.Z, color);
                        }
                    }
                }
                RL.EndShaderMode();
            }
            else
            {
                var material = _material;
                for (var b = 0; b < Boards; b++)
                {
                    material.Maps[0].Color = _colors[b];
                    for (var f = 0; f < Fragments; f++) RL.DrawMesh(_mesh, material, _matrices[b * Fragments + f]);
                }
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
            material.Shader = _unlitShader;
            if (_immediate)
            {
                RL.BeginShaderMode(_unlitShader);
                for (var i = 0; i < Sparks; i++) RL.DrawCube(_sparkPositions[i], 1f, 1f, 1f, material.Maps[0].Color);
                RL.EndShaderMode();
            }
            else
            {
                for (var i = 0; i < Sparks; i++) RL.DrawMesh(_mesh, material, _sparks[i]);
            }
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
            RL.UnloadShader(_unlitShader);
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
