/*
 * Plays the game with the app's own bot and measures it from outside, one host step at a time. Run
 * and Soak drive a headless host and Window a real one. Each builds an InputRelay and an engine
 * around it, then calls Start, which puts the bot behind the relay and loads the level, so the
 * relay must be the one the host was created with. From there the loops call Step, watch the bot's
 * AttemptsDone to see an attempt end, and read the game's state through GameManagerOrNull, which
 * keeps the manager it found in a static field. PhaseOf and Falling sort frames by what the game
 * is doing, and Percentile condenses the times taken in the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Boardburst.App;
using Boardburst.App.Session;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Bench;

/// <summary>
/// The whole game played by the bot, measured:
/// <list type="bullet">
/// <item>"autoplay [ATTEMPTS]": headless, bytes allocated per frame over each whole attempt
/// (all threads) and simulated frames per second, with the boards struck per attempt from a
/// fresh store;</item>
/// <item>"autoplay-soak [ATTEMPTS]": headless with the events log, the managed heap and the pool
/// sizes at attempts 10, 100, 1000, the exceptions and error lines, and the balance checked
/// against the credits and prices of the log;</item>
/// <item>"autoplay-window [ATTEMPTS] [WxH ...]": in the window (uncapped), for each size in turn
/// (the window resized in the same run), the whole frame during the climb beside an empty frame
/// of the same window (clear and present only) drawn right after each of the host's frames,
/// median and p99, with the host's draw step and present; and the bytes allocated after the
/// first attempt, on all threads.</item>
/// </list>
/// </summary>
public static class AutoplayBenchmark
{
    /// <summary>
    /// Start hands this to the bot in every mode, so the runs differ in host and length but not in
    /// the bot's seed.
    /// </summary>
    private const int Seed = 1;

    /// <summary>
    /// The goals are only printed here: the exit code is 0 whether they are met or missed, unlike
    /// Soak and Window, which return 1 on failure.
    /// </summary>
    public static int Run(string[] args)
    {
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        // "autoplay N types": also sample the kinds of objects allocated after the first attempt.
        using var sampler = args.Length > 1 && args[1] == "types" ? new AllocationSampler() : null;
        // The host wants its input source when it is built, while the bot wants the finished host;
        // the relay goes in first and gets its bot afterwards.
        var relay = new InputRelay();
        using var engine = BenchEngine.Headless("autoplay", input: relay);
        var host = engine.Host;
        var bot = Start(host, relay);
        // The bot's own share: what its reading of the screen and its input cost, counted apart.
        var measured = new MeasuredInput(bot);
        // Replaces the bare bot that Start has put in the relay. It has to happen before the first
        // step, or the bot's early samples would go uncounted.
        relay.Inner = measured;
        var stats = new List<(int Frames, long Bytes, double Seconds, int Boards)>();
        // Boards struck are read from the game's own counter, last seen before the next attempt resets it.
        var done = 0;
        var frames = 0;
        var before = BenchEngine.AllocatedBytes();
        var clock = Stopwatch.StartNew();
        var lastBoards = 0;
        // Bytes, frames and time by phase after the first attempt, to show where what is allocated and spent goes.
        var phaseBytes = new long[5];
        var phaseFrames = new int[5];
        var phaseTicks = new long[5];
        // Of that time, what the frames spent waiting for the store's writer to have a state on disk.
        var phaseWaits = new long[5];
        while (done < attempts && !host.CloseRequested)
        {
            // Taken before the step, so a frame that moves the game from one phase to the next is
            // charged to the phase it began in.
            var phase = PhaseOf(GameManagerOrNull());
            var at = BenchEngine.AllocatedBytes();
            var waited = Boardburst.Platform.Storage.PreferenceStore.WaitedTicks;
            var started = Stopwatch.GetTimestamp();
            host.Step();
            // Still 0 during the frame that completes the first attempt, so that frame stays out
            // of the phase totals too.
            if (done > 0)
            {
                phaseTicks[phase] += Stopwatch.GetTimestamp() - started;
                phaseWaits[phase] += Boardburst.Platform.Storage.PreferenceStore.WaitedTicks - waited;
                phaseBytes[phase] += BenchEngine.AllocatedBytes() - at;
                phaseFrames[phase]++;
            }
            frames++;
            // Zero is ignored so that a counter already reset does not wipe the last count seen;
            // an attempt that strikes nothing keeps the 0 set below.
            if (GameManagerOrNull() is { } g && g.numberOfGetCoin > 0) lastBoards = g.numberOfGetCoin;
            if (bot.AttemptsDone > done)
            {
                // Drops what the bot allocated during the first attempt, so its total covers the
                // same attempts as the summary after the first.
                if (done == 0) measured.Bytes = 0;
                done = bot.AttemptsDone;
                sampler?.Begin();
                // The counter is read here and again after the bookkeeping: what stats.Add
                // allocates when its list grows falls between the two readings and is charged to
                // no attempt.
                var after = BenchEngine.AllocatedBytes();
                stats.Add((frames, after - before, clock.Elapsed.TotalSeconds, lastBoards));
                lastBoards = 0;
                frames = 0;
                before = BenchEngine.AllocatedBytes();
                clock.Restart();
            }
        }
        Console.WriteLine("attempt  frames  bytes/frame  frames/s  boards struck");
        for (var i = 0; i < stats.Count; i++)
        {
            var s = stats[i];
            Console.WriteLine($"{i + 1,7}  {s.Frames,6}  {(double)s.Bytes / s.Frames,11:0.0}  {s.Frames / s.Seconds,8:0}  {s.Boards,13}");
        }
        // With a single attempt this is empty and the summary with its goals is left out.
        var rest = stats.Skip(1).ToList();
        if (rest.Count > 0)
        {
            var f = rest.Sum(s => s.Frames);
            var bytes = rest.Sum(s => s.Bytes);
            // Totals are divided by totals, so long attempts weigh more: 0 B over 1000 frames and
            // 4000 B over 3000 frames give 1.00 bytes/frame, not the 0.67 that averaging the two
            // rates would give.
            Console.WriteLine($"after the first attempt: {(double)bytes / f:0.00} bytes/frame ({bytes} B) over {f} frames, {f / rest.Sum(s => s.Seconds):0} simulated frames/s");
            Console.WriteLine(bytes == 0 ? "goal met: 0 B per frame after the first attempt" : "goal missed: bytes allocated after the first attempt");
            var fps = f / rest.Sum(s => s.Seconds);
            Console.WriteLine(fps >= 20_000 ? "goal met: >= 20,000 simulated frames/s" : "goal missed: < 20,000 simulated frames/s");
        }
        Console.WriteLine($"  of which the bot itself: {measured.Bytes} B in all after the first attempt");
        // Indexed by the number PhaseOf returns, so the order here and the size of the phase
        // arrays must follow that method.
        string[] names = ["start", "aiming", "launch and climb", "fall", "result screen"];
        // Phases without frames are skipped, as their averages would divide by zero. Ticks become
        // time through the stopwatch's frequency: at 1e9 ticks a second, 3,000,000 ticks over 100
        // frames print as 30.0 us/frame and 3 ms in all.
        for (var i = 0; i < names.Length; i++)
            if (phaseFrames[i] > 0)
                Console.WriteLine($"  {names[i]}: {phaseFrames[i]} frames, {(double)phaseBytes[i] / phaseFrames[i]:0.0} bytes/frame, " +
                                  $"{phaseTicks[i] * 1e6 / Stopwatch.Frequency / phaseFrames[i]:0.0} us/frame ({phaseTicks[i] * 1e3 / Stopwatch.Frequency:0} ms in all, " +
                                  $"of which {phaseWaits[i] * 1e3 / Stopwatch.Frequency:0} ms waiting for the disk; " +
                                  $"{(phaseTicks[i] - phaseWaits[i]) * 1e6 / Stopwatch.Frequency / phaseFrames[i]:0.0} us/frame without)");
        var allFrames = phaseFrames.Sum();
        if (allFrames > 0)
            Console.WriteLine($"  all frames after the first attempt: {phaseTicks.Sum() * 1e6 / Stopwatch.Frequency / allFrames:0.0} us/frame, " +
                              $"{(phaseTicks.Sum() - phaseWaits.Sum()) * 1e6 / Stopwatch.Frequency / allFrames:0.0} us/frame without waiting for the disk " +
                              $"({phaseWaits.Sum() * 1e3 / Stopwatch.Frequency:0} ms waiting in all)");
        if (sampler is not null)
        {
            Console.WriteLine("kinds allocated after the first attempt (sampled every ~100 KB):");
            sampler.Print();
        }
        Console.WriteLine($"store at the end: {TradingManager.Instance.CoinNum} coins, mass {VariableInfo.CurrReboundUpUpgradeCount}, parachute {VariableInfo.CurrParachuteLifeTimeUpgradeCount}, seesaw {VariableInfo.CurrSeesawUpgradeCount}, level {LvManager.Instance.CurrLvNum}");
        var (writes, flushes) = Boardburst.Platform.Storage.PreferenceStore.WriterCounts;
        Console.WriteLine($"store file writes: {writes}, of which {flushes} waited for with the folder flushed (purchases, attempt ends)");
        return 0;
    }

    /// <summary>
    /// Returns 0 only when there was no exception, no error line, and the coins held equal credits
    /// minus prices. That equation leaves no term for an opening balance, so it needs a store that
    /// starts with no coins.
    /// </summary>
    public static int Soak(string[] args)
    {
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var errors = 0;
        var exceptions = 0;
        var firstErrors = new List<string>();
        // A logged error that mentions an exception raises both counts; the first five messages
        // are kept for the report, so a flood of errors does not fill memory.
        void OnLog(LogEntry e)
        {
            if (e.Level != LogLevel.Error) return;
            errors++;
            if (e.Message.Contains("Exception", StringComparison.Ordinal)) exceptions++;
            if (firstErrors.Count < 5) firstErrors.Add(e.Message);
        }
        EngineLog.MessageLogged += OnLog;
        EngineLog.ConsoleEnabled = false;
        var relay = new InputRelay();
        using var engine = BenchEngine.Headless("autoplay-soak", input: relay);
        var host = engine.Host;
        var bot = Start(host, relay);
        var eventsPath = Path.Combine(engine.Folder, "events.jsonl");
        var events = new SessionEvents(eventsPath);
        var clock = Stopwatch.StartNew();
        // The requested count is a mark too, so a full run ends with a row: 50 attempts print rows
        // at 1, 10 and 50. A count already listed, such as 100, is simply merged by the set.
        var marks = new HashSet<int> { 1, 10, 100, 200, 500, 1000, attempts };
        var frames = 0L;
        var done = 0;
        Console.WriteLine("attempt  frames     heap bytes  scene objects  pooled objects  ref-pool kinds  behaviours  routines");
        try
        {
            while (done < attempts)
            {
                host.Step();
                frames++;
                // Everything below runs only on a frame in which an attempt ended.
                if (bot.AttemptsDone == done) continue;
                done = bot.AttemptsDone;
                if (!marks.Contains(done)) continue;
                // The full collection leaves only what is still referenced, so growth from mark to
                // mark means objects being kept. Its time is part of the frames/s printed at the
                // end, since the clock keeps running.
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine($"{done,7}  {frames,7}  {heap,13:N0}  {SceneObjects(),13}  {PooledObjects(),14}  {ReferencePool.Count,14}  {Engine.BehaviourCount,10}  {Engine.RoutineCount,8}");
            }
        }
        catch (Exception e)
        {
            // An exception out of a step ends the play but not the report: the log is still summed
            // up, and the count makes the exit code 1.
            exceptions++;
            Console.WriteLine($"exception: {e}");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var coins = TradingManager.Instance.CoinNum;
        // The log is closed before it is read back, so the sums come from a finished file.
        events.Dispose();
        EngineLog.MessageLogged -= OnLog;
        long credited = 0, paid = 0;
        int purchases = 0, trophies = 0, good = 0, bad = 0, lines = 0;
        foreach (var line in File.ReadLines(eventsPath))
        {
            lines++;
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            // Events of other kinds add to the line count only.
            switch (e.GetProperty("event").GetString())
            {
                case "coin": credited += e.GetProperty("amount").GetInt32(); break;
                case "purchase": paid += e.GetProperty("price").GetInt32(); purchases++; break;
                case "trophy": trophies++; break;
                case "drop": if (e.GetProperty("good").GetBoolean()) good++; else bad++; break;
            }
        }
        Console.WriteLine($"{done} attempts, {frames} frames in {seconds:0.0} s ({frames / seconds:0} frames/s with the events log)");
        Console.WriteLine($"exceptions {exceptions}, error lines {errors}{(firstErrors.Count > 0 ? ": " + string.Join(" | ", firstErrors) : "")}");
        Console.WriteLine($"events log: {lines} lines; drops {good} good, {bad} bad; {purchases} purchases; {trophies} trophies");
        Console.WriteLine($"balance {coins} = credits {credited} - prices {paid} = {credited - paid}: {(coins == credited - paid ? "equal" : "DIFFERENT")}");
        return exceptions == 0 && errors == 0 && coins == credited - paid ? 0 : 1;
    }

    /// <summary>
    /// The attempts are counted per size, and the first argument must be that number whenever sizes
    /// follow. One size that misses the frame-time goal or allocates a single byte makes the exit
    /// code 1.
    /// </summary>
    public static int Window(string[] args)
    {
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        var sizes = new List<(int Width, int Height)>();
        // All sizes are parsed before the engine starts, so a mistyped one throws without opening
        // a window.
        foreach (var text in args.Skip(1))
            sizes.Add(AppOptions.TryParseSize(text, out var w, out var h) ? (w, h) : throw new ArgumentException($"size '{text}' is not WxH"));
        if (sizes.Count == 0) sizes.Add((540, 960));
        var relay = new InputRelay();
        using var engine = BenchEngine.Start("autoplay-window", options => new WindowHost(new WindowHostOptions
        {
            TargetFps = 0,
            VSync = false,
            Width = sizes[0].Width,
            Height = sizes[0].Height,
            Title = "Boardburst autoplay benchmark",
            Engine = options,
            Input = relay,
        }));
        var host = engine.Host;
        var bot = Start(host, relay);
        // Sized up front: the measuring itself must allocate nothing while the bytes are counted.
        const int Room = 1 << 20;
        // Room is 1,048,576 frames per size. A longer run would make the lists grow, and that
        // growth would show up in the bytes being measured.
        var draw = new List<double>(Room);
        var present = new List<double>(Room);
        var whole = new List<double>(Room);
        var empty = new List<double>(Room);
        var all = new List<double>(Room);
        var clear = new Raylib_cs.Color(48, 77, 120, 255);
        var status = 0;
        foreach (var (width, height) in sizes)
        {
            if (Raylib_cs.Raylib.GetScreenWidth() != width || Raylib_cs.Raylib.GetScreenHeight() != height) host.Resize(width, height);
            // Clear keeps a list's capacity, so the next size starts with the full room and no new
            // allocation.
            draw.Clear();
            present.Clear();
            whole.Clear();
            empty.Clear();
            all.Clear();
            // The first attempt at each size is not measured: it makes what the size needs
            // (the game's first attempt, or text atlases and buffers of a new size).
            var measureFrom = bot.AttemptsDone + 1;
            // With 6 attempts the first size plays attempt 1 unmeasured and stops at 7 done; the
            // next then measures from 8 and stops at 14.
            var until = measureFrom + attempts;
            long bytesFrom = 0, drawBytesFrom = 0;
            while (bot.AttemptsDone < until && !host.CloseRequested)
            {
                if (bytesFrom == 0 && bot.AttemptsDone >= measureFrom)
                {
                    // Zero in bytesFrom means not yet taken. The reading comes before the step, so
                    // the first frame stepped after it is included.
                    bytesFrom = BenchEngine.AllocatedBytes();
                    drawBytesFrom = host.DrawAllocatedBytes;
                }
                var t = Stopwatch.GetTimestamp();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // Beside each frame of the host, an empty frame of the same window: clear and present only.
                t = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.BeginDrawing();
                // The host's own clear: colour, depth and stencil at once, the cheapest there is.
                GlClear.Color(clear);
                Raylib_cs.Raylib.EndDrawing();
                // The empty frame is drawn during the unmeasured attempt as well; the check after
                // it only keeps the times out of the lists.
                var emptyMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (bot.AttemptsDone < measureFrom) continue;
                all.Add(ms);
                // The climb: the flyer going up through the tower, boards bursting around it.
                if (GameManagerOrNull() is { } g && g.numberOfGetCoin > 0 && !Falling(g) && g.uIManager.GetOpenedUI<WinUILogic>() is null)
                {
                    // The four lists grow together, so the host's frames and the empty frames they
                    // are compared with come from the same moments of the climb.
                    draw.Add(host.LastDrawMilliseconds);
                    present.Add(host.LastPresentMilliseconds);
                    whole.Add(ms);
                    empty.Add(emptyMs);
                }
            }
            // Covers everything since the reading, the empty frames and the measuring included,
            // not just the host's step.
            var bytes = BenchEngine.AllocatedBytes() - bytesFrom;
            var drawBytes = host.DrawAllocatedBytes - drawBytesFrom;
            Console.WriteLine($"== {width}x{height} window (picture {host.Picture.Width}x{host.Picture.Height}), {attempts} attempts measured, {all.Count} frames, {whole.Count} of them during the climb");
            Console.WriteLine($"climb, the host's draw step (CPU): median {Percentile(draw, 0.5):0.000} ms, p99 {Percentile(draw, 0.99):0.000} ms; its present: median {Percentile(present, 0.5):0.000} ms, p99 {Percentile(present, 0.99):0.000} ms");
            Console.WriteLine($"all frames, the host's whole frame: median {Percentile(all, 0.5):0.000} ms, p99 {Percentile(all, 0.99):0.000} ms");
            Console.WriteLine();
            Console.WriteLine("| loop, climb frames | median ms | p99 ms |");
            Console.WriteLine("|---|---|---|");
            Console.WriteLine($"| window host, whole frame | {Percentile(whole, 0.5):0.000} | {Percentile(whole, 0.99):0.000} |");
            Console.WriteLine($"| empty frame (clear and present) | {Percentile(empty, 0.5):0.000} | {Percentile(empty, 0.99):0.000} |");
            // Each percentile is taken from its own sorted list, not frame by frame: a median of
            // 3.0 ms beside an empty 2.4 ms gives 1.25, within the goal.
            var medianRatio = Percentile(whole, 0.5) / Percentile(empty, 0.5);
            var p99Ratio = Percentile(whole, 0.99) / Percentile(empty, 0.99);
            Console.WriteLine($"| ratio | {medianRatio:0.00} | {p99Ratio:0.00} |");
            Console.WriteLine();
            // Without any climb frames the ratios are NaN, both comparisons are false, and the
            // goal counts as missed.
            var met = medianRatio <= 1.5 && p99Ratio <= 1.5;
            Console.WriteLine(met ? "goal met: the host within 1.5x of the empty frame, median and p99" : "goal missed: the host above 1.5x of the empty frame (median or p99)");
            Console.WriteLine($"allocated after the first attempt at this size: {bytes} B over {all.Count} frames (all threads), {(double)bytes / Math.Max(1, all.Count):0.00} B per frame; of which the drawing (the host's draw step): {drawBytes} B");
            Console.WriteLine(bytes == 0 ? "goal met: 0 B per frame after the first attempt in the drawn window" : "goal missed: bytes allocated after the first attempt in the drawn window");
            // Never set back to 0, so a later size that passes does not hide an earlier failure.
            if (!met || bytes != 0) status = 1;
            Console.WriteLine();
        }
        return status;
    }

    /// <summary>
    /// Picks an actual value, without interpolating: of 10 values, 0.5 gives index 5, the sixth
    /// smallest, and 0.99 gives index 9, the largest. The clamp matters when p is 1, where the
    /// index would equal the count. Sorting works on a copy, so the caller's list keeps its order.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(p * sorted.Count))];
    }

    /// <summary>
    /// Passes each sample on unchanged and adds up how far the allocation counter moved meanwhile.
    /// Bytes is open to writing because Run sets it to zero after the first attempt.
    /// </summary>
    private sealed class MeasuredInput(Boardburst.Platform.Input.IInputSource inner) : Boardburst.Platform.Input.IInputSource
    {
        public long Bytes;

        public void Sample(int frame, Boardburst.Platform.Input.InputFrame state)
        {
            var before = BenchEngine.AllocatedBytes();
            inner.Sample(frame, state);
            Bytes += BenchEngine.AllocatedBytes() - before;
        }
    }

    /// <summary>0 start-up, 1 aiming, 2 launch and climb, 3 fall, 4 a result screen.</summary>
    private static int PhaseOf(GameManager? g)
    {
        if (g is null || g.CursorBehaviour is null) return 0;
        // Tested before the behaviours, so an open result screen decides the phase whatever is
        // still in the list.
        if (g.uIManager.GetOpenedUI<WinUILogic>() is not null || g.uIManager.GetOpenedUI<FailUILogic>() is not null) return 4;
        if (g.behaviourBases.Contains(g.CursorBehaviour)) return 1;
        // Launch and climb is what remains when no other test matched, so a new state of the game
        // would be counted here until it gets its own test.
        return Falling(g) ? 3 : 2;
    }

    /// <summary>
    /// Having a DownBehaviour is not enough; it must also be in the game's list of behaviours.
    /// </summary>
    private static bool Falling(GameManager g) => g.DownBehaviour is { } d && g.behaviourBases.Contains(d);

    /// <summary>
    /// Puts the bot behind the relay before the level loads and before any step, so the first frame
    /// sampled already has its input.
    /// </summary>
    private static AutoPlayer Start(EngineHost host, InputRelay relay)
    {
        // The app's own start of the game, and the app's own bot, fed through the host's input.
        var bot = new AutoPlayer(Seed, null, host);
        relay.Inner = bot;
        GameLevel.Load();
        return bot;
    }

    private static GameManager? _game;

    /// <summary>
    /// The search through the scene runs only when nothing is cached or the cached manager is no
    /// longer alive; callers must expect null as long as none exists.
    /// </summary>
    private static GameManager? GameManagerOrNull()
    {
        if (_game is not null && EngineObject.IsAlive(_game)) return _game;
        var found = SceneObject.FindAll<GameManager>();
        return _game = found.Length > 0 ? found[0] : null;
    }

    /// <summary>
    /// Counts the active scene only, by walking down from each of its roots.
    /// </summary>
    private static int SceneObjects()
    {
        var n = 0;
        foreach (var root in Scenes.Active.Roots) n += Count(root.Transform);
        return n;
    }

    /// <summary>
    /// Includes the object itself: one with two children, one of which has a child of its own,
    /// counts 4.
    /// </summary>
    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    private static int PooledObjects()
    {
        var n = 0;
        foreach (var pool in FrameworkEntry.Instance.GetManager<ObjectPoolManager>().GetAllObjectPools()) n += pool.Count;
        return n;
    }
}
