using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;
using Boardburst.PrefsCrashChild;

// Usage: Boardburst.PrefsCrashChild <folder>
// Runs frames until killed, continuing from the frame number found in the store. After every
// frame it prints "done <N> ok": by then frame N's values must be on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Boardburst.PrefsCrashChild <folder>");
    return 2;
}

EngineLog.ConsoleLevel = LogLevel.Warning;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = args[0], LogToFile = false });
var writer = new SceneObject("Writer").AddComponent<FrameWriter>();
writer.Frame = PreferenceStore.GetInt("frame", 0);
var stdout = Console.Out;
stdout.WriteLine($"start {writer.Frame} ok");
stdout.Flush();

// A parent that has gone away must not leave this running: stop after a while on our own.
var deadline = Environment.TickCount64 + 60_000;
try
{
    while (Environment.TickCount64 < deadline)
    {
        host.Step();
        stdout.WriteLine($"done {writer.Frame} ok");
        stdout.Flush();
    }
}
catch (IOException)
{
    // The parent closed our output.
}
return 0;
