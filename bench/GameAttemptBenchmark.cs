using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Storage;
using Boardburst.Platform.UI;
using Torvex;

namespace Boardburst.Bench;

/// <summary>
/// Whole attempts on the real level, played by scripted taps: aiming, a good drop, the launch,
/// a climb long enough for about 30 bursts, the parachute, the landing, the win screen and its
/// button. Headless it reports simulated frames per second and bytes allocated per frame (all
/// threads) for every attempt; with "window" it draws under a display and reports the median and
/// p99 frame time during the climb, while boards burst and coins fly.
/// </summary>
public static class GameAttemptBenchmark
{
    /// <summary>
    /// Climbing time bought in the store: about 30 boards struck at the level's climbing speed
    /// (34 units a second; 7 s at the 7 it had when the figures of 24 Dec 2026 were taken), so
    /// the attempts stay the same work as the level's values change.
    /// </summary>
    private const float ClimbSeconds = 1.45f;

    /// <summary>
    /// Limit of 7,200 steps for a single wait, not for a whole attempt, so a level that stops
    /// progressing ends in an exception instead of an endless loop.
    /// </summary>
    private const int Patience = 60 * 120;

    /// <summary>
    /// The arguments go by position, and the count is read only from the second: "headless 12"
    /// plays 12 attempts without a window, while a lone "12" plays the default 8.
    /// </summary>
    public static int Run(string[] args)
    {
        var window = args.Length > 0 && args[0] == "window";
        var attempts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : window ? 4 : 8;
        return window ? RunWindow(attempts) : RunHeadless(attempts);
    }

    private static int RunHeadless(int attempts)
    {
        using var engine = BenchEngine.Headless("game-attempt");
        var host = engine.Host;
        var player = new Player(host, host.Input);
        player.Load();
        Console.WriteLine($"headless, {HeadlessHost.DefaultFrameDelta * 1000f:F2} ms frames, climbing time {ClimbSeconds} s");
        Console.WriteLine();
        Console.WriteLine("| attempt | frames | bursts | simulated frames/s | B per frame | B in the attempt |");
        Console.WriteLine("|---|---|---|---|---|---|");
        long laterFrames = 0, laterBytes = 0;
        double laterSeconds = 0;
        for (var a = 1; a <= attempts; a++)
        {
            var r = player.Attempt(frameTimes: null);
            Console.WriteLine($"| {a} | {r.Frames} | {r.Bursts} | {r.Frames / r.Seconds:F0} | {r.Bytes / (double)r.Frames:F1} | {r.Bytes} |");
            if (a == 1)
            {
                // Called here only to clear the phase counters, so that the report after the loop
                // starts at attempt 2; the returned text is dropped.
                PhaseReport();
                continue;
            }
            laterFrames += r.Frames;
            laterBytes += r.Bytes;
            laterSeconds += r.Seconds;
        }
        Console.WriteLine();
        Console.WriteLine("by phase, attempts 2 on: " + PhaseReport());
        Console.WriteLine();
        // The seconds hold only time spent inside host.Step, so this speed leaves out the waiting
        // conditions and the byte counting.
        var fps = laterFrames / laterSeconds;
        var bpf = laterBytes / (double)laterFrames;
        Console.WriteLine($"attempts 2 to {attempts}: {fps:F0} simulated frames/s, {bpf:F2} B per frame ({laterBytes} B in {laterFrames} frames)");
        Console.WriteLine(fps >= 20_000 ? "goal met: >= 20,000 frames/s" : "goal missed: < 20,000 frames/s");
        Console.WriteLine(laterBytes == 0 ? "goal met: 0 B per frame after the first attempt" : "goal missed: bytes allocated after the first attempt");
        return 0;
    }

    private static int RunWindow(int attempts)
    {
        // With no frame cap and no vertical sync, a frame time shows the work done and not a wait
        // for the display. The scripted input must be the one given here, because the engine's
        // input source is cast back to that type below.
        using var engine = BenchEngine.Start("game-window", options =>
            new WindowHost(new WindowHostOptions { TargetFps = 0, VSync = false, Title = "Boardburst attempt benchmark", Engine = options, Input = new ScriptedInput() }));
        var host = engine.Host;
        var input = (ScriptedInput)Engine.InputSource!;
        var player = new Player(host, input);
        player.Load();
        Console.WriteLine($"window {Screen.Width}x{Screen.Height}, uncapped, climbing time {ClimbSeconds} s");
        Console.WriteLine();
        Console.WriteLine("| attempt | climb frames | bursts | median ms | p99 ms | max ms | B per climb frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        var all = new List<double>();
        for (var a = 1; a <= attempts; a++)
        {
            var times = new List<double>();
            var r = player.Attempt(times);
            // Median, P99 and the maximum in the last element are read by position, so the list
            // has to be sorted first.
            times.Sort();
            Console.WriteLine($"| {a} | {times.Count} | {r.Bursts} | {Median(times):F3} | {P99(times):F3} | {times[^1]:F3} | {r.ClimbBytes / (double)Math.Max(1, times.Count):F1} |");
            // The frames are pooled rather than averaging the figures of the attempts, so a longer
            // climb weighs more in the closing line.
            if (a > 1) all.AddRange(times);
        }
        all.Sort();
        Console.WriteLine();
        Console.WriteLine($"climb frames of attempts 2 to {attempts}: median {Median(all):F3} ms, p99 {P99(all):F3} ms ({all.Count} frames)");
        return 0;
    }

    /// <summary>
    /// Needs a sorted, non-empty list; an even count gives the upper of the two middle values, such
    /// as index 2 of 4.
    /// </summary>
    private static double Median(List<double> t) => t[t.Count / 2];

    /// <summary>
    /// Nearest rank on a sorted, non-empty list: 250 times give the ceiling of 247.5 less 1, which
    /// is index 247.
    /// </summary>
    private static double P99(List<double> t) => t[Math.Min(t.Count - 1, (int)Math.Ceiling(t.Count * 0.99) - 1)];

    /// <summary>
    /// Seconds is the summed time of the steps alone, and ClimbBytes stays 0 unless Attempt was
    /// given a list for the frame times.
    /// </summary>
    internal readonly record struct Result(int Frames, double Seconds, long Bytes, int Bursts, long ClimbBytes);

    /// <summary>Plays attempts on a host with scripted taps, the way a player does.</summary>
    internal enum Phase { Aiming, Drop, Launch, Climb, Fall, Result }

    /// <summary>
    /// These three arrays are indexed by the Phase value, so their length has to grow together with
    /// the enum.
    /// </summary>
    private static readonly long[] PhaseBytes = new long[6];
    private static readonly long[] PhaseFrames = new long[6];
    private static readonly long[] PhaseTicks = new long[6];

    /// <summary>
    /// The first match wins, so the order of the tests decides when several behaviours are
    /// registered at once: with both the climb and the down behaviour in the list the answer is
    /// Fall. Result is what remains when none of the five is there.
    /// </summary>
    internal static Phase CurrentPhase()
    {
        var g = GameManager.Instance;
        bool On(BehaviourBase? b) => b is not null && g.behaviourBases.Contains(b);
        if (On(g.DownBehaviour)) return Phase.Fall;
        if (On(g.ClimbBehaviour)) return Phase.Climb;
        if (On(g.LaunchBehaviour)) return Phase.Launch;
        if (On(g.CursorBehaviour)) return Phase.Aiming;
        if (On(g.JumpPeopleBehaviour)) return Phase.Drop;
        return Phase.Result;
    }

    /// <summary>Bytes per frame in each phase, summed over the attempts since the last call.</summary>
    private static string PhaseReport()
    {
        var parts = new List<string>();
        for (var i = 0; i < PhaseBytes.Length; i++)
        {
            // Ticks become microseconds per frame: 5,000 ticks over 10 frames, at 10,000,000 ticks
            // a second, give 50. The Max lets a phase without frames show 0 instead of dividing by
            // zero.
            var us = PhaseTicks[i] * 1e6 / Stopwatch.Frequency / Math.Max(1, PhaseFrames[i]);
            parts.Add($"{(Phase)i} {us:F0} us and {PhaseBytes[i] / (double)Math.Max(1, PhaseFrames[i]):F1} B per frame ({PhaseBytes[i]} B in {PhaseFrames[i]} frames)");
            PhaseBytes[i] = 0;
            PhaseTicks[i] = 0;
            PhaseFrames[i] = 0;
        }
        return string.Join("; ", parts);
    }

    internal sealed class Player(EngineHost host, ScriptedInput input)
    {
        private int _bursts;

        private static GameManager Game => GameManager.Instance;

        public void Load()
        {
            // Stored before the scene loads, so that the value is already there when the level
            // starts.
            PreferenceStore.SetFloat(VariableInfo.OnReboundUpTimeSaveKey, ClimbSeconds);
            SceneFolder.Load("Game");
            Wait(() => CreateExploBoard.Instance.IsBuilt && Game.CursorBehaviour is not null && Game.behaviourBases.Contains(Game.CursorBehaviour), "the tower");
            // Subscribed once for the attempts that follow; Attempt only sets the count back to 0.
            Game.eventManager.Subscribe(StrikeBoardEventArgs.EventId, (_, e) =>
            {
                if (((StrikeBoardEventArgs)e).isUpTag) _bursts++;
            });
        }

        private Vector2 PlayArea => new(Screen.Width * 0.5f, Screen.Height * 0.47f);

        /// <summary>
        /// One attempt from aiming to the next aiming. Frames are timed one by one; with
        /// <paramref name="frameTimes"/> the climb's frame times (ms) are collected.
        /// </summary>
        public Result Attempt(List<double>? frameTimes)
        {
            // An attempt expects the cursor behaviour to be active, which Load and the end of the
            // previous attempt both wait for.
            _bursts = 0;
            var frames = 0;
            long ticks = 0;
            long climbBytes = 0;

            long bytes = 0;
            void Frame()
            {
                // The climbing flag and the phase are read before the step, so a frame that
                // changes the state is booked under the phase it began in.
                var climbing = Game.ClimbBehaviour is { } c && Game.behaviourBases.Contains(c);
                var phase = CurrentPhase();
                // Bytes counted around the step alone (the benchmark's own closures stay out),
                // and outside the timed call, since counting them exactly costs time.
                var before = BenchEngine.AllocatedBytes();
                var t = Stopwatch.GetTimestamp();
                host.Step();
                var dt = Stopwatch.GetTimestamp() - t;
                var used = BenchEngine.AllocatedBytes() - before;
                bytes += used;
                PhaseBytes[(int)phase] += used;
                PhaseFrames[(int)phase]++;
                PhaseTicks[(int)phase] += dt;
                ticks += dt;
                frames++;
                if (climbing && frameTimes is not null)
                {
                    climbBytes += used;
                    frameTimes.Add(dt * 1000.0 / Stopwatch.Frequency);
                }
            }

            void Until(Func<bool> condition, string what)
            {
                for (var i = 0; i < Patience; i++)
                {
                    // Tested before stepping, so a condition that already holds costs no frame.
                    if (condition()) return;
                    Frame();
                }
                throw new InvalidOperationException($"the attempt stalled waiting for {what}");
            }

            // The loop stops at the first frame that finds the cursor inside this band, and the
            // tap is set for the very next frame, before the cursor moves on.
            Until(() => Game.cursorTrans.Position.X is >= -3.2f and <= -1.6f, "the cursor over the seesaw");
            input.Tap(host.Frame + 1, PlayArea);
            Until(() => Game.DownBehaviour is { } d && Game.behaviourBases.Contains(d), "the peak");
            input.Tap(host.Frame + 1, PlayArea);
            Until(() => Game.uIManager.GetOpenedUI<WinUILogic>() is not null, "the landing");
            // The coins still flying arrive, then the player goes on.
            var waitUntil = frames + (int)(1.5f / Math.Max(1e-4f, FrameTime.UnscaledDeltaTime));
            // The 1.5 seconds are turned into frames once, from the latest frame's delta: 0.02 s
            // gives 75 frames. The floor of 0.0001 s keeps a zero delta from dividing by zero.
            Until(() => frames >= waitUntil, "the coins");
            // The tap point comes from the open win screen's own layout, so it follows the window
            // size; it depends on the child's name "NextBtn".
            var next = Game.uIManager.GetOpenedUI<WinUILogic>()!.UIEntity!.Transform.Find("NextBtn")!.SceneObject.GetComponent<RectLayout>()!.ScreenRect.Center;
            input.Tap(host.Frame + 1, next);
            Until(() => Game.CursorBehaviour is { } c && Game.behaviourBases.Contains(c), "the next attempt");
            return new Result(frames, ticks / (double)Stopwatch.Frequency, bytes, _bursts, climbBytes);
        }

        /// <summary>
        /// Steps through the host directly, so the frames spent loading enter neither the phase
        /// counters nor a Result.
        /// </summary>
        private void Wait(Func<bool> condition, string what)
        {
            if (!host.RunUntil(condition, Patience)) throw new InvalidOperationException($"the level never reached {what}");
        }
    }
}
