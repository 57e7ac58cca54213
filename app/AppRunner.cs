using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;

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
        };

        if (!options.Headless)
        {
            Console.Error.WriteLine("The window host is not built yet; run with --headless.");
            return 2;
        }

        using var host = new HeadlessHost(engineOptions);
        EngineLog.Info($"{AppInfo.ProductName} started headless.");
        var count = options.Frames ?? 600;
        host.Step(count);
        EngineLog.Info($"Ran {host.Frame} frames.");
        return 0;
    }
}
