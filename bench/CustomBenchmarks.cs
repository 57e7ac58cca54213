/*
 * Maps command names to benchmark entry methods, so that a caller holding a name and its arguments
 * can start one. TryRun looks the name up in the table, runs the method on the calling thread and
 * hands back its int as the exit code.
 */
namespace Boardburst.Bench;

/// <summary>
/// Benchmarks that measure whole runs (frames of the engine loop) rather than one operation,
/// by name. Add an entry here for a new one.
/// </summary>
public static class CustomBenchmarks
{
    /// <summary>
    /// Keys match whatever their case. A repeated key would silently replace the earlier entry,
    /// since the indexer assigns. DecodeBenchmark.Run starts child processes with the literal
    /// "decode-child", so that key must change together with it.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Entries = new(StringComparer.OrdinalIgnoreCase)
    {
        ["frame"] = FrameLoopBenchmark.Run,
        ["physics-burst"] = PhysicsBurstRun.Run,
        ["physics-level"] = PhysicsLevelRun.Run,
        ["window-frame"] = WindowFrameBenchmark.Run,
        ["ui"] = UIFrameBenchmark.Run,
        ["field-of-view"] = FieldOfViewBenchmark.Run,
        ["ui-screens"] = UI.UIScreensBenchmark.Run,
        ["pools"] = Framework.ScenePoolRun.Run,
        ["coin-fly"] = CoinFlyBenchmark.Run,
        ["data-read"] = DataReadBenchmark.Run,
        ["decode"] = DataRead.DecodeBenchmark.Run,
        ["decode-child"] = DataRead.DecodeBenchmark.Child,
        ["game-attempt"] = GameAttemptBenchmark.Run,
        ["aiming"] = AimingFrameBenchmark.Run,
        ["autoplay"] = AutoplayBenchmark.Run,
        ["autoplay-soak"] = AutoplayBenchmark.Soak,
        ["autoplay-window"] = AutoplayBenchmark.Window,
        ["coin-spin"] = CoinSpinBenchmark.Run,
        ["window-memory"] = WindowMemoryBenchmark.Run,
        ["store-write"] = Storage.StoreWriteBenchmark.Run,
        ["store-cost"] = Storage.StoreCostBenchmark.Run,
        ["startup"] = StartupBenchmark.Run,
    };

    /// <summary>
    /// Exit code 0 also accompanies an unknown name, so test the returned bool first.
    /// </summary>
    public static bool TryRun(string name, string[] args, out int exitCode)
    {
        if (Entries.TryGetValue(name, out var run))
        {
            exitCode = run(args);
            return true;
        }
        exitCode = 0;
        return false;
    }
}
