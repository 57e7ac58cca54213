using System.Runtime.InteropServices;
using Boardburst.Platform.Data;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Settings;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Storage;
using Boardburst.App.Session;

namespace Boardburst.App;

/// <summary>Starts the engine in the chosen host and runs the game's frames.</summary>
public static class AppRunner
{
    /// <summary>Frames a headless run lasts when the command line gives no count.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static int Run(AppOptions options)
    {
        var timeline = options.Timeline ? StartupTimeline.Begin() : null;
        if (options.Frames is < 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more.");
            return 2;
        }
        // Every check that can fail is made before the first frame: a run is not started only to
        // lose its log, its saved game or its picture at the end.
        if (options.DataDir is not null && AppOptions.DataDirProblem(options.DataDir) is { } dataProblem)
        {
            Console.Error.WriteLine(dataProblem);
            return 2;
        }
        if (!options.Headless && options.Screenshot is not null && AppOptions.ScreenshotProblem(options.Screenshot) is { } shotProblem)
        {
            Console.Error.WriteLine(shotProblem);
            return 2;
        }
        if (SessionPlan.Prepare(options, out var plan) is { } sessionProblem)
        {
            Console.Error.WriteLine(sessionProblem);
            return 2;
        }
        var engineOptions = new EngineOptions
        {
            PersistentDataPath = options.DataDir,
            RandomSeed = plan.Seed,
            ScreenWidth = plan.Width,
            ScreenHeight = plan.Height,
        };
        if (options.Headless && options.Screenshot is not null)
            Console.Error.WriteLine("--screenshot needs the window; it is ignored with --headless.");
        if (options.Demo && options.StartScreen)
            Console.Error.WriteLine("--start-screen belongs to the game; it is ignored with --demo.");

        // A broken file of the game's own (a scene, a template, a material, the settings) ends the
        // run wherever it is met, and the app says so once: on the console, and in the window on
        // the screen. The game does not play on without the piece it could not read.
        DataFileFailures.ShownByProgram = true;
        DataFileFailures.Met += StopOnBrokenFile;
        try
        {
            var exit = RunGame(options, plan, engineOptions, timeline);
            // The session's files are closed and the saved game is on disk: a file that stopped
            // taking writes on the way is said now, once.
            plan.Dispose();
            var problems = plan.WriteProblems().ToList();
            foreach (var problem in problems) Console.Error.WriteLine(problem);
            return exit == 0 && problems.Count > 0 ? 1 : exit;
        }
        finally
        {
            DataFileFailures.Met -= StopOnBrokenFile;
            plan.Dispose();
        }
    }

    private static void StopOnBrokenFile(DataFileException broken) => QuitRequest.Request();

    private static int RunGame(AppOptions options, SessionPlan plan, EngineOptions engineOptions, StartupTimeline? timeline)
    {
        // The game's keys and their ranges are known before the store reads its file, so that a
        // save from another version or edited by hand is brought into range as it is read.
        PreferenceKeys.EnsureDeclared();
        // The settings are read before the window opens, so that a broken one shows in the only window.
        try
        {
            ProjectSettings.Read(AppInfo.DataPath);
        }
        catch (DataFileException e)
        {
            return ShowBroken(options, plan, null, e);
        }
        EngineHost host;
        try
        {
            // Making the host starts the engine. In a window every frame is: input from the mouse
            // and keyboard, the scene's updates, then the host draws from the main camera;
            // headless, frames of a fixed 1/60 s with no drawing.
            host = options.Headless ? new HeadlessHost(engineOptions, input: plan.Input) : OpenWindow(options, engineOptions, plan);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (DataFileException e)
        {
            return ShowBroken(options, plan, null, e);
        }
        timeline?.Attach(host);
        using (host)
        using (var session = plan.Start(host, options))
        using (StopOnSignals())
        {
            // The recording's first lines are out already: a file that refuses them is not played into.
            if (plan.WriteProblems().Any()) return 2;
            EngineLog.Info(options.Headless
                ? $"{AppInfo.ProductName} started headless."
                : $"{AppInfo.ProductName} started in a {options.Width}×{options.Height} window.");
            // The one run: build the first scene, run frames, stop when the host is disposed.
            var frames = 0;
            try
            {
                frames = host.Run(
                () =>
                {
                    if (options.Demo) DemoScene.Build();
                    else GameLevel.Load(options.StartScreen);
                    // The resource cache is there from the start, so that holding F1 lists what it
                    // holds at any moment of play.
                    _ = Torvex.ResMgr.Instance;
                    // The corner badge shows where templates come from: in the demo always, in
                    // the game only when they come from asset bundles.
                    if (options.Demo || options.BundleRoot is not null)
                    {
                        var templates = TemplateSource.Start(options.BundleRoot);
                        if (options.Headless && options.BundleRoot is not null) AwaitTemplates(host, templates, options.BundleRoot);
                    }
                },
                options.Headless ? options.Frames ?? (plan.EndsByItself ? int.MaxValue : DefaultHeadlessFrames) : options.Frames,
                options.Headless ? null : options.Screenshot);
            }
            catch (Exception e) when (DataFileFailures.Of(e) is not null)
            {
                // The level (or the demo) could not be built: a broken scene or a file it names.
                DataFileFailures.Note(e);
                EngineLog.Exception(e, "The first scene could not be loaded");
            }
            timeline?.Report();
            EngineLog.Info(frames == 1 ? "Ran 1 frame." : $"Ran {frames} frames.");
            session.Finish();
            // One last try; a run that ends with its progress unsaved must not look like a good one.
            var storePath = PreferenceStore.FilePath;
            var saved = PreferenceStore.Save();
            if (!saved) Console.Error.WriteLine($"The game's progress could not be saved to '{storePath}' (the log says why).");
            if (DataFileFailures.First is { } broken) return ShowBroken(options, plan, host as WindowHost, broken);
            if (!options.Headless && options.Screenshot is not null && !host.ScreenshotSaved)
            {
                Console.Error.WriteLine($"The screenshot '{options.Screenshot}' could not be saved (the log says why).");
                return 1;
            }
            if (!saved) return 1;
        }
        return 0;
    }

    /// <summary>
    /// Ctrl+C in the terminal, or a polite kill, ends the run as the window's close button does:
    /// after the frame, with the saved game on disk and the session's files complete. A second
    /// one while the first is being served ends the process at once, for a run that does not
    /// come back.
    /// </summary>
    private static Registrations StopOnSignals()
    {
        static void Stop(PosixSignalContext context)
        {
            if (QuitRequest.IsRequested) return;
            context.Cancel = true;
            QuitRequest.Request();
        }
        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop));
    }

    /// <summary>
    /// Says that <paramref name="broken"/> ends the run: one line on the console, and in the
    /// window the error screen, until it is closed (or the frames asked for have been drawn). The
    /// saved game is written when the host stops, as after any run. Returns the exit code.
    /// </summary>
    private static int ShowBroken(AppOptions options, SessionPlan plan, WindowHost? window, DataFileException broken)
    {
        Console.Error.WriteLine(broken.Message);
        if (options.Headless) return 2;
        var problem = broken.Problem.Length == 0 ? broken.Problem : char.ToUpperInvariant(broken.Problem[0]) + broken.Problem[1..];
        var notice = new ErrorNotice(
            "A game file is broken",
            broken.Line > 0 ? $"{broken.File}, line {broken.Line}" : broken.File,
            problem.EndsWith('.') || problem.EndsWith('?') ? problem : problem + ".",
            "Mend the file, or put back the one the game came with, and start the game again." +
            (EngineLog.FilePath is { } log ? $" The log has the same line: {log}" : ""));
        try
        {
            var saved = window is not null
                ? window.ShowError(notice, options.Frames, options.Screenshot)
                : WindowHost.ShowErrorWindow(new WindowHostOptions { Width = plan.Width, Height = plan.Height }, notice, options.Frames, options.Screenshot);
            if (options.Screenshot is not null && !saved)
                Console.Error.WriteLine($"The screenshot '{options.Screenshot}' could not be saved (the log says why).");
        }
        catch (Exception e) when (e is NoDisplayException or InvalidOperationException)
        {
            // The message is on the console already.
            EngineLog.Warning($"The error could not be shown in a window: {e.Message}");
        }
        return 2;
    }

    private sealed class Registrations(params IDisposable[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in all) r.Dispose();
        }
    }

    /// <summary>Longest wait for the start-up templates of a headless run.</summary>
    private static readonly TimeSpan TemplateWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Headless frames take no real time while bundles arrive over the network, so the start-up
    /// templates are waited for before the frames asked for run: until they have loaded or their
    /// load has failed (a server that sends nothing fails it after
    /// <see cref="Boardburst.Platform.Web.BundleWebRequest.StallTimeout"/>), at most
    /// <see cref="TemplateWait"/>. Asked to stop meanwhile (Ctrl+C, a polite kill), the run stops
    /// at once: the engine's stop cancels the fetch.
    /// </summary>
    private static void AwaitTemplates(EngineHost host, TemplateSource templates, string bundleRoot)
    {
        var deadline = DateTime.UtcNow + TemplateWait;
        while (!templates.Settled)
        {
            if (host.CloseRequested)
            {
                EngineLog.Info($"Stopped waiting for the asset bundles at {bundleRoot}: the run was asked to end.");
                return;
            }
            if (DateTime.UtcNow >= deadline)
            {
                EngineLog.Warning($"The asset bundles at {bundleRoot} did not arrive within {TemplateWait.TotalSeconds:0} s; the frames run without waiting longer.");
                return;
            }
            host.Step();
            Thread.Sleep(1);
        }
    }

    private static WindowHost OpenWindow(AppOptions options, EngineOptions engineOptions, SessionPlan plan) => new(new WindowHostOptions
    {
        Width = plan.Width,
        Height = plan.Height,
        Engine = engineOptions,
        // The relay hands the window's mouse and keyboard on when nothing else plays.
        Input = plan.Input,
    });
}
