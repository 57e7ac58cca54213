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
            var templates = TemplateSource.Start(options.BundleRoot);
            // Headless frames take no real time, while bundles arrive over the network: the
            // start-up templates are waited for before the frames asked for run.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (options.BundleRoot is not null && !templates.Settled && DateTime.UtcNow < deadline)
            {
                host.Step();
                Thread.Sleep(1);
            }
            host.Step(options.Frames ?? 600);
            EngineLog.Info($"Ran {host.Frame} frames.");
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
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (window)
        {
            EngineLog.Info($"{AppInfo.ProductName} started in a {options.Width}×{options.Height} window.");
            DemoScene.Build();
            TemplateSource.Start(options.BundleRoot);
            window.Run(options.Frames, options.Screenshot);
            EngineLog.Info($"Ran {window.Frame} frames.");
        }
        return 0;
    }
}
