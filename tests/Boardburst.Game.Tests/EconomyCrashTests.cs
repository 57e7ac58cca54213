using System.Collections.Concurrent;
using System.Globalization;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;
using Xunit.Abstractions;

namespace Boardburst.Game.Tests;

/// <summary>
/// Kills the crash child at random moments while every frame credits coins and buys upgrades
/// through the economy, 200 calls a frame. After each kill the stored balance must be what the
/// frames that reached the disk credited minus what they spent, and the upgrade levels and
/// times must match the purchases of those same frames: a frame is on disk whole or not at all.
/// </summary>
public sealed class EconomyCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Workers = 6;
    private const int KillsPerWorker = 20;
    private const int Seed = 20261224;

    private static readonly string[] LevelKeys = { VariableInfo.ReboundUpUpgradeCountKey, VariableInfo.ParachuteLifeUpgradeCountKey, VariableInfo.SeesawUpgradeCountKey };
    private static readonly string[] ValueKeys = { VariableInfo.OnReboundUpTimeSaveKey, VariableInfo.OnParachuteLifeTimeSaveKey, VariableInfo.OnSeesawAddTimeSaveKey };
    private static readonly float[] ValueDefaults = { VariableInfo.DefaultOnReboundUpTime, VariableInfo.DefaultOnParachuteLifeTime, 0f };

    // The engine is process-wide: the workers take turns to open their folder through it.
    private readonly SemaphoreSlim _engineTurn = new(1, 1);

    public void Dispose() => _engineTurn.Dispose();

    [Fact]
    public async Task After_a_kill_at_any_moment_the_store_holds_exactly_the_frames_that_finished()
    {
        Assert.True(File.Exists(CrashChild.Path), $"The crash child is missing: {CrashChild.Path}");
        var results = await CrashChild.RunWorkers(Workers, RunWorker);

        Assert.Equal(Workers * KillsPerWorker, results.Sum(r => r.Kills));
        // The bursts really bought upgrades and ran into refusals, not only credits.
        Assert.True(results.Sum(r => r.Purchases) > 0);
        output.WriteLine(
            $"{results.Sum(r => r.Kills)} kills, {results.Sum(r => r.Frames)} frames on disk, " +
            $"{results.Sum(r => r.Purchases)} purchases, {results.Sum(r => r.AheadOfReport)} kills left the frame after the last reported one; " +
            $"largest balance {results.Max(r => r.Balance)}.");
    }

    private async Task<WorkerResult> RunWorker(int worker, CancellationToken stop)
    {
        using var folder = new TempFolder();
        var random = new Random(Seed + worker);
        var result = new WorkerResult();
        var expected = new StoredState(0, 0, new[] { 1, 1, 1 }, (float[])ValueDefaults.Clone());
        for (var round = 0; round < KillsPerWorker; round++)
        {
            stop.ThrowIfCancellationRequested();
            var nets = new ConcurrentDictionary<int, FrameNet>();
            var run = await CrashChild.RunAndKill(new[] { folder.Path, "economy" }, TimeSpan.FromMilliseconds(random.Next(5, 151)), stop,
                line => Record(line, nets));
            var where = $"worker {worker}, kill {round}";
            Assert.True(run.Start == expected.Frame, $"{where}: the child started from frame {run.Start}, the store held {expected.Frame}.");

            var stored = await ReadStore(folder.Path, where);
            Assert.True(stored.Frame >= run.LastReported && stored.Frame <= run.LastReported + 1,
                $"{where}: the store holds frame {stored.Frame}, the child last reported frame {run.LastReported} as done.");

            for (var f = expected.Frame + 1; f <= stored.Frame; f++)
            {
                Assert.True(nets.TryGetValue(f, out var net), $"{where}: frame {f} is on disk but the child never said what it did.");
                expected = expected.After(f, net);
                result.Purchases += net.Bought.Sum();
            }
            Assert.True(expected.Balance == stored.Balance,
                $"{where}: the store holds {stored.Balance} coins; the {stored.Frame} frames on disk credited and spent to {expected.Balance}.");
            Assert.Equal(expected.Levels, stored.Levels);
            Assert.Equal(expected.Values, stored.Values);

            result.Kills++;
            if (stored.Frame == run.LastReported + 1) result.AheadOfReport++;
        }
        result.Frames = expected.Frame;
        result.Balance = expected.Balance;
        return result;
    }

    private static void Record(string line, ConcurrentDictionary<int, FrameNet> nets)
    {
        // "net <frame> <credited> <spent> <mass> <parachute> <seesaw> ok"
        var p = line.Split(' ');
        if (p.Length != 8 || p[0] != "net") return;
        var n = p.Skip(1).Take(6).Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        nets[(int)n[0]] = new FrameNet(n[1], n[2], new[] { (int)n[3], (int)n[4], (int)n[5] });
    }

    /// <summary>Opens the folder through the store, as the game would, and reads the economy's keys.</summary>
    private async Task<StoredState> ReadStore(string folder, string where)
    {
        await _engineTurn.WaitAsync();
        try
        {
            using var log = EngineLog.Capture();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder, LogToFile = false });
            var problems = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();
            Assert.True(problems.Length == 0, $"{where}: {string.Join(" | ", problems)}");
            // A file the store could not read would have been moved aside as preferences.json.bad-<time>.
            Assert.Empty(Directory.GetFiles(folder, PreferenceStore.FileName + ".bad-*"));
            return new StoredState(
                PreferenceStore.GetInt("CrashFrame", 0),
                TradingManager.Instance.CoinNum,
                LevelKeys.Select(k => PreferenceStore.GetInt(k, 1)).ToArray(),
                ValueKeys.Select((k, i) => PreferenceStore.GetFloat(k, ValueDefaults[i])).ToArray());
        }
        finally
        {
            Engine.Shutdown();
            _engineTurn.Release();
        }
    }

    private sealed record FrameNet(long Credited, long Spent, int[] Bought);

    private sealed record StoredState(int Frame, long Balance, int[] Levels, float[] Values)
    {
        /// <summary>The state after frame <paramref name="frame"/>: its credits and spends, and one level and one step of 0.1 per purchase, added as the game adds them.</summary>
        public StoredState After(int frame, FrameNet net)
        {
            var levels = (int[])Levels.Clone();
            var values = (float[])Values.Clone();
            for (var k = 0; k < 3; k++)
            {
                levels[k] += net.Bought[k];
                for (var i = 0; i < net.Bought[k]; i++) values[k] += 0.1f;
            }
            return new StoredState(frame, Balance + net.Credited - net.Spent, levels, values);
        }
    }

    private sealed class WorkerResult
    {
        public int Kills;
        public int Frames;
        public int Purchases;
        public int AheadOfReport;
        public long Balance;
    }
}
