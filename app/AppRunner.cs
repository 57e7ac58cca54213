using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Raylib;

namespace Boardburst.App;

/// <summary>Starts the engine in the chosen host and runs the game's frames.</summary>
public static class AppRunner
{
    public static int Run(AppOptions options)
    {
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
        var engineOptions = new EngineOptions
        {
            PersistentDataPath = options.DataDir,
            RandomSeed = options.Seed,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        };

        if (options.Headless)
        {
            if (options.Screenshot is not null)
                Console.Error.WriteLine("--screenshot needs the window; it is ignored with --headless.");
            using var host = new HeadlessHost(engineOptions);
            EngineLog.Info($"{AppInfo.ProductName} started headless.");
            DemoScene.Build();
            host.Step(options.Frames ?? 600);
            EngineLog.Info(RanLine(host.Frame));
            return 0;
        }

        return RunWindow(options, engineOptions);
    }

    private static int RunWindow(AppOptions options, EngineOptions engineOptions)
    {
        WindowHost window;
        try
        {
            // Opening the window starts the engine; from here on every frame is: input from the
            // mouse and keyboard, the scene's updates, then the host draws from the main camera.
            window = new WindowHost(new WindowHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Engine = engineOptions,
            });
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
        bool captured;
        using (window)
        {
            EngineLog.Info($"{AppInfo.ProductName} started in a {options.Width}×{options.Height} window.");
            DemoScene.Build();
            captured = window.Run(options.Frames, options.Screenshot);
            EngineLog.Info(RanLine(window.Frame));
        }
        if (!captured)
        {
            Console.Error.WriteLine($"The screenshot '{options.Screenshot}' could not be saved (the log says why).");
            return 1;
        }
        return 0;
    }

    private static string RanLine(int frames) => frames == 1 ? "Ran 1 frame." : $"Ran {frames} frames.";
}
