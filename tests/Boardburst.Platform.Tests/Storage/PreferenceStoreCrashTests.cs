using System.Diagnostics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;
using Xunit.Abstractions;

namespace Boardburst.Platform.Tests.Storage;

/// <summary>
/// Kills a child process that saves every frame at random moments and checks that the store
/// file it leaves behind is always whole and recent.
/// </summary>
public sealed class PreferenceStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Workers = 8;
    private const int KillsPerWorker = 30;
    private const int Seed = 20261223;

    // The engine is process-wide: the workers take turns to open their folder through it.
    private readonly SemaphoreSlim _engineTurn = new(1, 1);

    public void Dispose() => _engineTurn.Dispose();

    [Fact]
    public async Task A_kill_at_any_moment_leaves_the_whole_file_of_the_last_finished_frame()
    {
        Assert.True(File.Exists(CrashChild.Path), $"The crash child is missing: {CrashChild.Path}");
        var clock = Stopwatch.StartNew();
        var results = await CrashChild.RunWorkers(Workers, (w, stop) => RunWorker(w, saved: true, stop));

        var kills = results.Sum(r => r.Kills);
        Assert.Equal(Workers * KillsPerWorker, kills);
        output.WriteLine(
            $"{kills} kills in {clock.Elapsed.TotalSeconds:F1} s; " +
            $"{results.Sum(r => r.AheadOfReport)} left the frame after the last reported one, " +
            $"{results.Sum(r => r.TempLeft)} left a temp file (killed mid-write).");
    }

    [Fact]
    public async Task A_kill_while_frames_run_ahead_of_the_disk_leaves_a_whole_earlier_file()
    {
        Assert.True(File.Exists(CrashChild.Path), $"The crash child is missing: {CrashChild.Path}");
        var results = await CrashChild.RunWorkers(Workers / 2, (w, stop) => RunWorker(w, saved: false, stop));

        Assert.Equal(Workers / 2 * KillsPerWorker, results.Sum(r => r.Kills));
        output.WriteLine($"{results.Sum(r => r.Kills)} kills; {results.Sum(r => r.BehindReport)} left a file behind the last frame that ended.");
    }

    /// <param name="saved">The child saves after every frame ("done N" means frame N is on disk); otherwise frames run ahead of the disk.</param>
    private async Task<WorkerResult> RunWorker(int worker, bool saved, CancellationToken stop)
    {
        using var folder = new TempFolder();
        var random = new Random(Seed + worker);
        var result = new WorkerResult();
        var onDisk = 0;
        for (var round = 0; round < KillsPerWorker; round++)
        {
            stop.ThrowIfCancellationRequested();
            string[] args = saved ? [folder.Path] : [folder.Path, "unsaved"];
            var run = await CrashChild.RunAndKill(args, TimeSpan.FromMilliseconds(random.Next(5, 151)), stop);
            var where = $"worker {worker}, kill {round}";
            Assert.True(run.Start == onDisk, $"{where}: the child started from frame {run.Start}, the file held {onDisk}.");

            var tempLeft = File.Exists(Path.Combine(folder.Path, PreferenceStore.FileName + PreferenceStore.TempSuffix));
            // Unsaved, the file may lag behind the frames that ended, but never go back past what a previous run left.
            var lowest = saved ? run.LastReported : onDisk;
            var frame = await CheckFile(folder.Path, where, lowest);
            Assert.True(frame >= lowest && frame <= run.LastReported + 1,
                $"{where}: the file holds frame {frame}, the child last reported frame {run.LastReported} as done, the file held {onDisk} before.");
            if (frame < run.LastReported) result.BehindReport++;

            result.Kills++;
            if (frame == run.LastReported + 1) result.AheadOfReport++;
            if (tempLeft) result.TempLeft++;
            onDisk = frame;
        }
        return result;
    }

    /// <summary>
    /// Opens the folder through the store, as the game would, and returns the frame its values
    /// belong to. No frame at all is legal only while nothing was on disk before
    /// (<paramref name="lowest"/> 0): a kill that came before the first write, which on a loaded
    /// machine may be well after the first frames ended.
    /// </summary>
    private async Task<int> CheckFile(string folder, string where, int lowest)
    {
        await _engineTurn.WaitAsync();
        try
        {
            using var log = EngineLog.Capture();
            using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder, LogToFile = false });
            var errors = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();
            Assert.True(errors.Length == 0, $"{where}: {string.Join(" | ", errors)}");
            if (!PreferenceStore.HasKey("frame"))
            {
                Assert.True(lowest == 0, $"{where}: the file holds no frame; it had to hold frame {lowest} at least.");
                Assert.False(PreferenceStore.HasKey("a") || PreferenceStore.HasKey("b"), $"{where}: the file holds values without their frame.");
                return 0;
            }

            var frame = PreferenceStore.GetInt("frame", -1);
            var mixed = $"{where}: the file mixes frames: frame {frame}, a {PreferenceStore.GetInt("a", int.MinValue)}, " +
                $"b {PreferenceStore.GetFloat("b", float.NaN)}, c {PreferenceStore.GetInt("c", int.MinValue)}, d {PreferenceStore.GetFloat("d", float.NaN)}.";
            Assert.True(PreferenceStore.GetInt("a", int.MinValue) == frame, mixed);
            Assert.True(PreferenceStore.GetFloat("b", float.NaN) == frame * 0.5f, mixed);
            Assert.True(PreferenceStore.GetInt("c", int.MinValue) == -frame, mixed);
            Assert.True(PreferenceStore.GetFloat("d", float.NaN) == frame / 3f, mixed);
            Assert.Empty(Directory.GetFiles(folder, "*" + PreferenceStore.BadInfix + "*"));
            return frame;
        }
        finally
        {
            Engine.Shutdown();
            _engineTurn.Release();
        }
    }

    private sealed class WorkerResult
    {
        public int Kills;
        public int AheadOfReport;
        public int BehindReport;
        public int TempLeft;
    }
}
