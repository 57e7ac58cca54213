using System.Globalization;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Resources;
using Torvex;

namespace Boardburst.Bench;

/// <summary>
/// A frame of the aiming phase on the real level: the tower of 101 boards built, the cursor
/// sweeping, the game screen open, the sky drifting. Measured headless (the frame's work
/// without drawing) and in a 540×960 window drawing it, uncapped (needs a display: run under
/// xvfb-run on a machine without one). Reports median and p99 frame time and the bytes
/// allocated per frame on every thread. Arguments: frames (default 3000), and "headless" or
/// "window" to run only one of the two.
/// </summary>
public static class AimingFrameBenchmark
{
    private const int Warmup = 600;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var only = args.Length > 1 ? args[1] : null;
        var failed = false;
        if (only is null or "headless")
        {
            using var engine = BenchEngine.Headless("aiming");
            failed |= !Measure("headless", engine.Host, frames);
        }
        if (only is null or "window")
        {
            Console.WriteLine();
            using var engine = BenchEngine.Start("aiming-window", options => new WindowHost(new WindowHostOptions
            {
                Width = 540,
                Height = 960,
                TargetFps = 0,
                VSync = false,
                Title = "Boardburst aiming benchmark",
                Engine = options,
            }));
            failed |= !Measure("window 540x960", engine.Host, frames, engine.Host);
        }
        return failed ? 1 : 0;
    }

    private static bool Measure(string what, EngineHost host, int frames, WindowHost? window = null)
    {
        ReferencePool.ClearAll();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        GameEntry.FirstProcedure = typeof(GameProceduce);
        SceneFolder.Load("Game");
        if (!host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && GameManager.Instance.CursorBehaviour is not null, 600))
        {
            Console.WriteLine($"== {what}: the level did not reach the aiming phase in 600 frames");
            return false;
        }
        var game = GameManager.Instance;
        var sweepStart = game.cursorTrans.Position.X;
        var result = FrameRun.Measure(frames, Warmup, () => host.Step());
        var stillAiming = game.behaviourBases.Contains(game.CursorBehaviour!) && game.JumpPeopleBehaviour is null;
        Console.WriteLine($"== aiming frame, {what}: {frames} frames after {Warmup} of warm-up; cursor from x {sweepStart:F2} to {game.cursorTrans.Position.X:F2}, still aiming: {stillAiming}");
        if (window is not null) Console.WriteLine($"meshes drawn per frame: {window.MeshesDrawn}, culled: {window.MeshesCulled}, UI graphics: {window.GraphicsDrawn}");
        result.Print();
        return stillAiming;
    }
}
