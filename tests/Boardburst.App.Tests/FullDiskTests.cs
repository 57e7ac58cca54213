using Boardburst.Platform.Storage;
using Boardburst.Testing;

namespace Boardburst.App.Tests;

/// <summary>
/// The whole program, run in this process, on a disk that refuses writes: a log file with no
/// room left, a store whose writes fail. The game must play on, say so, and a headless run
/// whose final state is unsaved must end non-zero.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TextWriter _error = Console.Error;
    private readonly StringWriter _said = new();

    public FullDiskTests() => Console.SetError(_said);

    public void Dispose()
    {
        DiskFaults.Inject = null;
        Console.SetError(_error);
        _folder.Dispose();
    }

    private string EventsPath => _folder.File("events.jsonl");

    private int Play(int attempts) => AppRunner.Run(new AppOptions { Headless = true, Autoplay = true, AutoplayAttempts = attempts, DataDir = _folder.Path, Seed = 5, Events = EventsPath });

    [Fact]
    public void A_log_file_with_no_room_left_does_not_stop_the_start()
    {
        // The system's always-full device stands for a disk with 0 bytes free.
        if (!File.Exists("/dev/full")) return;
        File.CreateSymbolicLink(_folder.File("engine.log"), "/dev/full");

        Assert.Equal(0, Play(1));
        Assert.Contains("logging to the console only", _said.ToString());
        Assert.True(File.Exists(_folder.File(PreferenceStore.FileName)));
    }

    [Fact]
    public void A_headless_run_that_cannot_save_plays_on_says_so_and_ends_non_zero()
    {
        DiskFaults.Inject = (op, _) => op == DiskOperation.Write ? DiskFaults.NoSpace : 0;
        TestLog.Expect("progress cannot be saved");

        Assert.Equal(1, Play(2));
        var said = _said.ToString();
        Assert.Contains("could not be saved", said);
        Assert.Contains(_folder.File(PreferenceStore.FileName), said);
        // Said once in the log, however many writes were tried.
        var log = File.ReadAllText(_folder.File("engine.log"));
        Assert.Equal(1, log.Split("progress cannot be saved").Length - 1);
        Assert.Contains("2 attempts played", log);
        // The events log does not claim what the disk refused: each attempt's "store" line is
        // followed, in its frame, by an "unsaved" one.
        var lines = File.ReadAllLines(EventsPath);
        var stores = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("\"event\":\"store\"")).ToArray();
        Assert.Equal(2, stores.Length);
        foreach (var (_, i) in stores) Assert.Contains("\"event\":\"unsaved\"", lines[i + 1]);
    }

    [Fact]
    public void A_disk_that_takes_writes_again_gets_the_progress_and_the_run_ends_well()
    {
        var failures = 0;
        DiskFaults.Inject = (op, _) => op == DiskOperation.Write && Interlocked.Increment(ref failures) <= 3 ? DiskFaults.NoSpace : 0;
        TestLog.Expect("progress cannot be saved");

        Assert.Equal(0, Play(3));
        var log = File.ReadAllText(_folder.File("engine.log"));
        Assert.Contains("is being saved again", log);
        Assert.DoesNotContain("could not be saved", _said.ToString());
        Assert.True(File.Exists(_folder.File(PreferenceStore.FileName)));
    }
}
