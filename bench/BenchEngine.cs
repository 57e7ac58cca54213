using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;

namespace Boardburst.Bench;

/// <summary>
/// A benchmark's engine: a host started on a temporary data folder of its own (no log file, a
/// fixed random seed), and on disposal the host stopped and the folder removed.
/// </summary>
public sealed class BenchEngine<THost> : IDisposable where THost : EngineHost
{
    internal BenchEngine(string name, Func<EngineOptions, THost> open, Action<string>? prepare)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"boardburst-bench-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
        prepare?.Invoke(Folder);
        // A benchmark that writes its own resources reads them from its folder; the others read the game's assets.
        Host = open(new EngineOptions { PersistentDataPath = Folder, DataPath = prepare is null ? null : Folder, LogToFile = false, RandomSeed = 1 });
    }

    public THost Host { get; }

    /// <summary>The engine's persistent data folder, and its data folder (Resources/, Scenes/) when the benchmark prepared one.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

/// <summary>Starts <see cref="BenchEngine{THost}"/>s.</summary>
public static class BenchEngine
{
    /// <summary>
    /// A headless host on a fresh temporary folder; <paramref name="prepare"/> may fill the folder
    /// (resource files) before the engine starts.
    /// </summary>
    public static BenchEngine<HeadlessHost> Headless(string name, float frameDelta = HeadlessHost.DefaultFrameDelta, IInputSource? input = null, Action<string>? prepare = null) =>
        new(name, options => new HeadlessHost(options, frameDelta, input), prepare);

    /// <summary>Any host on a fresh temporary folder; <paramref name="open"/> makes it from the engine options.</summary>
    public static BenchEngine<THost> Start<THost>(string name, Func<EngineOptions, THost> open) where THost : EngineHost => new(name, open, null);

    /// <summary>Bytes allocated so far on every thread (a loader thread's work counts too).</summary>
    public static long AllocatedBytes() => GC.GetTotalAllocatedBytes(precise: true);
}
