using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;
using Boardburst.PrefsCrashChild;

// Usage: Boardburst.PrefsCrashChild <folder> [economy | bundle-cache | unsaved]
// Runs frames until killed, continuing from the frame number found in the store. After every
// frame it saves the store (the frame's end hands the values to the store's writer thread; Save
// returns once they are on disk) and prints "done <N> ok": by then frame N's values must be on
// disk. Without a mode each frame sets a few plain keys; with "economy" each frame is a burst of
// coin credits and upgrade purchases through the game's economy (see EconomyBurst); with
// "bundle-cache" each frame stores the next version of a bundle in the bundle cache (see
// BundleCacheWriter); "unsaved" sets the plain keys but does not save, so frames run ahead of the
// disk as in play and "done <N>" only says that frame N ended.
if (args.Length is < 1 or > 2 || args.Length == 2 && args[1] is not ("economy" or "bundle-cache" or "unsaved"))
{
    Console.Error.WriteLine("usage: Boardburst.PrefsCrashChild <folder> [economy | bundle-cache | unsaved]");
    return 2;
}

EngineLog.ConsoleLevel = LogLevel.Warning;
using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = args[0], LogToFile = false });
Func<int> frame;
var storedVersions = 0;
var save = args.Length == 1 || args[1] != "unsaved";
Action? afterFrame = null;
if (args.Length == 2 && args[1] == "bundle-cache")
{
    storedVersions = BundleCacheWriter.StoredVersions();
    frame = () => storedVersions;
    afterFrame = () => BundleCacheWriter.Store(++storedVersions);
}
else if (args.Length == 2 && args[1] == "economy")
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

// A parent that has gone away must not leave this running: stop after a while on our own (long
// enough that a parent on a loaded machine always kills first).
var deadline = Environment.TickCount64 + 15 * 60_000;
try
{
    while (Environment.TickCount64 < deadline)
    {
        host.Step();
        if (save) PreferenceStore.Save();
        afterFrame?.Invoke();
        stdout.WriteLine($"done {frame()} ok");
        stdout.Flush();
    }
}
catch (IOException)
{
    // The parent closed our output.
}
return 0;
