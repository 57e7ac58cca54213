using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Rendering;
using Color = Boardburst.Platform.Rendering.Color;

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
public static partial class WindowFrameBenchmark
{
    private const int Boards = 101;
    private const int Fragments = 20;
    /// <summary>
    /// Two whole burst cycles (2 × 150) and half a climb (300 of 600 frames), so measured frame 0
    /// starts a fresh burst, or has the camera at the top about to come down.
    /// </summary>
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

    /// <summary>
    /// The set-ups run in this order, because Enum.GetValues sorts by value. A new member is picked
    /// up by Run by itself, but in Measure it falls to the default cases: it would be headed "one
    /// camera" and would overwrite that set-up's pictures until it gets its own suffix and heading.
    /// </summary>
    private enum SetUp { OneCamera, TwoCameras, Bursts, Climbing }

    /// <summary>
    /// Takes the frame count as the first argument (600 if absent) and a picture folder as the
    /// second. The count must be a whole number of at least 1, since the medians read an element of
    /// the time arrays. Missed goals are only printed: the result is 0 either way.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
        // Optional: a folder for one picture of each loop, to see that all draw the same.
        var shots = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        // Built once and only read afterwards, so the set-ups and loops share the same positions
        // and colours.
        var layout = Layout();
        // Filled in by the factory below while the engine starts, so that later restarts can use
        // the very same options.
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
                    // Restarts within the same window before Measure builds the next scene. The
                    // first set-up skips this because its engine has only just started.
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
        /// <summary>
        /// World placements with scale, rotation and board position multiplied in, for the bare
        /// loops; the two arrays below hold the same poses relative to the board, for the scene's
        /// transforms. All three are indexed board-in-burst × 20 + fragment, and are filled only in
        /// the burst set-up.
        /// </summary>
        public readonly Matrix4x4[] Placements = new Matrix4x4[BurstFragments];
        public readonly Vector3[] LocalPositions = new Vector3[BurstFragments];
        public readonly Quaternion[] LocalRotations = new Quaternion[BurstFragments];
    }

    /// <summary>Frame <paramref name="frame"/>'s camera and burst fragments (the same for all three loops).</summary>
    private static void Move(TowerLayout layout, SetUp setUp, int frame, Motion motion)
    {
        // The resting camera is written on each call, because the same Motion object is reused
        // from frame to frame.
        motion.Eye = layout.Eye;
        motion.Target = layout.Target;
        if (setUp == SetUp.Climbing)
        {
            // Up the tower and down again, close enough that most of it is out of view.
            var phase = frame % 600 / 300f;
            // The height rises for 300 frames and falls for 300. At frame 150 the phase is 0.5 and
            // y is 0.5 × 101 × 1.1 = 55.55; at frame 450 the phase is 1.5, which folds back to 0.5
            // and the same height.
            var y = (phase <= 1f ? phase : 2f - phase) * Boards * 1.1f;
            motion.Eye = new Vector3(0f, y + 4f, -22f);
            motion.Target = new Vector3(0f, y, 0f);
        }
        if (setUp != SetUp.Bursts) return;
        // The pose depends on the frame number alone, not on the frame before, so any frame can be
        // asked for directly, as the mid-burst picture does. At t = 0 the flight formula gives the
        // resting pose, so a burst starts without a jump.
        var t = frame % BurstCycle;
        var flying = t < BurstFlight;
        // Flight time counts 60 frames to the second however fast the loops run, so the picture
        // for a given frame does not depend on the machine.
        var seconds = t / 60f;
        for (var b = 0; b < BurstBoards; b++)
        {
            var board = layout.Boards[FirstBurst + b];
            for (var f = 0; f < Fragments; f++)
            {
                // This index must match the one BuildScene uses for Scene.Bursting, or Apply would
                // move the wrong fragments.
                var i = b * Fragments + f;
                var rest = layout.Fragments[f];
                var local = rest;
                var rotation = Quaternion.Identity;
                if (flying)
                {
                    // Fragments fly outwards in proportion to their distance from the board's
                    // centre, with an upward speed of 5, 6 or 7, and fall by 4.9 × s². Fragment 0
                    // rests at (-0.84, 0, -0.63); at t = 45 (0.75 s) it is at x = -0.84 - 3.78 =
                    // -4.62 and y = 3.75 - 2.76 = 0.99 relative to its board.
                    var out2 = new Vector2(rest.X, rest.Z) * 6f;
                    var velocity = new Vector3(out2.X, 5f + f % 3, out2.Y);
                    local = rest + velocity * seconds + new Vector3(0f, -4.9f * seconds * seconds, 0f);
                    // The axis differs by fragment but has an x of at least 1 before normalising,
                    // so its length is never zero. The spin is 3 to 7 radians a second.
                    rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, f % 4, 2f)), seconds * (3f + f % 5));
                }
                motion.LocalPositions[i] = local;
                motion.LocalRotations[i] = rotation;
                // System.Numerics applies the left factor first: the unit cube is scaled, then
                // turned about its own centre, then moved. Another order would shear the fragment
                // or swing it round the origin.
                motion.Placements[i] = Matrix4x4.CreateScale(layout.FragmentScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(board + local);
            }
        }
    }

    /// <summary>Puts the scene where <paramref name="motion"/> says (outside the timed frames, as for the bare loops).</summary>
    private static void Apply(Scene scene, Motion motion, SetUp setUp)
    {
        // Only the set-ups that move something write to transforms; in the two still ones the
        // scene stays as BuildScene left it.
        if (setUp == SetUp.Climbing)
        {
            scene.Camera.Position = motion.Eye;
            scene.Camera.LookAt(motion.Target);
        }
        if (setUp != SetUp.Bursts) return;
        for (var i = 0; i < scene.Bursting.Length; i++)
        {
            var t = scene.Bursting[i];
            // Local values are enough, since each fragment's parent is its board and the boards
            // themselves do not move.
            t.LocalPosition = motion.LocalPositions[i];
            t.LocalRotation = motion.LocalRotations[i];
        }
    }

    /// <summary>
    /// Warms up, times and reports one set-up. Moving the scene, counting bytes and reading the
    /// host's statistics stay outside the timed calls; the time arrays are allocated up front and
    /// the delegates made once, so the loop itself adds no garbage to the byte count.
    /// </summary>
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
        // Both loops are made anew for each set-up, so burst poses written into their matrices do
        // not carry over into the next one.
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
        // Read after the warm-up, so that the report leaves out the rebuilds made while the scene
        // settled.
        var rebuildsBefore = host.BatchRebuilds;
        Action meshFrame = () => meshLoop.Frame(motion, setUp);
        Action cubeFrame = () => cubeLoop.Frame(motion, setUp);
        // Bytes on every thread, counted outside the timed call (counting them exactly costs time).
        Action step = () => host.Step();
        double OursFrame()
        {
            // The count covers the host's frame only, because it is read directly before and after
            // it; what the bare loops allocate is not included.
            var bytes = BenchEngine.AllocatedBytes();
            var ms = Time(step);
            allocated += BenchEngine.AllocatedBytes() - bytes;
            return ms;
        }
        for (var i = 0; i < frames; i++)
        {
            // Frame numbers carry on from the warm-up, so the motion goes on without a jump.
            Move(layout, setUp, Warmup + i, motion);
            Apply(scene, motion, setUp);
            for (var k = 0; k < 3; k++)
            {
                // Rotates the order: frame 0 runs host, mesh, cubes; frame 1 mesh, cubes, host;
                // frame 2 cubes, host, mesh. Each loop still runs once per frame and stores its
                // time under the same index i.
                switch ((i + k) % 3)
                {
                    case 0: ours[i] = OursFrame(); break;
                    case 1: perMesh[i] = Time(meshFrame); break;
                    default: batched[i] = Time(cubeFrame); break;
                }
            }
            // The host steps once per round, so these values belong to this frame whichever turn
            // the host had.
            drawSum += host.LastDrawMilliseconds;
            presentSum += host.LastPresentMilliseconds;
            drawnSum += host.MeshesDrawn;
            mergedSum += host.MeshesMerged;
        }
        // Taken before the pictures below, whose extra steps would otherwise be counted.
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
            // The measured run may end on a frame where the boards stand still, so a fixed one is
            // chosen: 15,045 modulo 150 is 45, half-way through the 90 frames of flight.
            if (setUp == SetUp.Bursts)
            {
                // The picture mid-burst, the fragments in the air.
                Move(layout, setUp, BurstCycle * 100 + BurstFlight / 2, motion);
                Apply(scene, motion, setUp);
                host.Step();
            }
            // The capture is asked for first, and the step after it draws the frame it is meant
            // for. The same order is kept for the unmerged picture.
            ScreenCapture.CaptureToFile(Path.Combine(shots, $"window-host{suffix}.png"));
            host.Step();
            // The same frame with every mesh drawn on its own, to set beside the merged picture.
            host.MergeStillMeshes = false;
            ScreenCapture.CaptureToFile(Path.Combine(shots, $"window-host-unmerged{suffix}.png"));
            host.Step();
            // Merging goes back on because the same host is measured again in the next set-up.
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

        // Sorting in place loses the frame order, which is fine only because the per-frame values
        // are no longer needed from here on.
        Array.Sort(ours);
        Array.Sort(perMesh);
        Array.Sort(batched);
        // Takes the upper of the two middle values for an even count: with 600 frames, index 300.
        double Median(double[] t) => t[t.Length / 2];
        // The smallest time that at least 99% of the frames do not exceed. With 600 frames,
        // ceil(594) - 1 gives index 593, leaving six slower frames above it.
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
        // Both the median and the p99 must be strictly lower than the batch's. The DrawMesh loop
        // appears in the table but does not count towards the goal.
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
}
