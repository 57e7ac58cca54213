using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;
using Boardburst.PrefsCrashChild;

// Usage: Boardburst.PrefsCrashChild <folder> [economy]
// Runs frames until killed, continuing from the frame number found in the store. After every
// frame it prints "done <N> ok": by then frame N's values must be on disk. Without a mode each
// frame sets a few plain keys; with "economy" each frame is a burst of coin credits and
// upgrade purchases through the game's economy (see EconomyBurst).
if (args.Length is < 1 or > 2 || args.Length == 2 && args[1] != "economy")
{
    Console.Error.WriteLine("usage: Boardburst.PrefsCrashChild <folder> [economy]");
    return 2;
}

EngineLog.ConsoleLevel = LogLevel.Warning;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = args[0], LogToFile = false });
Func<int> frame;
if (args.Length == 2)
{
    // As the game manager does at set-up.
    VariableInfo.ResetVariableInfo();
    VariableInfo.InitVariableInfo();
    var burst = new SceneObject("Economy").AddComponent<EconomyBurst>();
    burst.Frame = PreferenceStore.GetInt(EconomyBurst.FrameKey, 0);
    frame = () => burst.Frame;
}
else
{
    var writer = new SceneObject("Writer").AddComponent<FrameWriter>();
    writer.Frame = PreferenceStore.GetInt("frame", 0);
    frame = () => writer.Frame;
}
var stdout = Console.Out;
stdout.WriteLine($"start {frame()} ok");
stdout.Flush();

// A parent that has gone away must not leave this running: stop after a while on our own.
var deadline = Environment.TickCount64 + 60_000;
try
{
    while (Environment.TickCount64 < deadline)
    {
        host.Step();
        stdout.WriteLine($"done {frame()} ok");
        stdout.Flush();
    }
}
catch (IOException)
{
    // The parent closed our output.
}
return 0;
