/*
 * Checks the log file that EngineLog writes: the stamp on each line, debug filtering, markup
 * removal, the start line of a run, rotation by size and a disk with no space. Each test opens the
 * log in its own temporary folder, writes, closes the file and only then reads it back. EngineLog
 * is static, so its settings outlive a test; the constructor turns console output off and Dispose
 * puts things back. Captures record the same messages in memory, which lets a test compare what
 * listeners get with what reaches the file.
 */
using System.Text.RegularExpressions;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Tests.Core;

public sealed class EngineLogFileTests : IDisposable
{
    /// <summary>
    /// Anchored at the start only: a UTC time with milliseconds, then the level in lower case. What
    /// follows is left to each test.
    /// </summary>
    private static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(debug|info|warning|error)\] ", RegexOptions.Compiled);

    private readonly string _dir = Directory.CreateTempSubdirectory("bb-log").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so these two hold the settings as they
    /// were before the console is turned off.
    /// </summary>
    private readonly long _limit = EngineLog.MaxFileBytes;
    private readonly bool _console = EngineLog.ConsoleEnabled;

    public EngineLogFileTests() => EngineLog.ConsoleEnabled = false;

    public void Dispose()
    {
        // Closed first, so that the log no longer holds a file in the folder deleted below.
        EngineLog.CloseFile();
        EngineLog.MaxFileBytes = _limit;
        EngineLog.ConsoleEnabled = _console;
        EngineLog.DebugEnabled = false;
        Directory.Delete(_dir, true);
    }

    private string LogPath => Path.Combine(_dir, EngineLog.FileName);

    private static string[] Lines(string path)
    {
        // Sharing for read and write lets the file be opened even while a writer still has it
        // open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Debug_lines_are_written_only_when_switched_on()
    {
        EngineLog.OpenFile(_dir);
        using var capture = EngineLog.Capture();
        EngineLog.Debug("while off");
        EngineLog.DebugEnabled = true;
        EngineLog.Debug("while on");
        EngineLog.CloseFile();
        // A debug line written while the switch is off is dropped for captures too, not just for
        // the file.
        Assert.Equal(["while on"], capture.Entries.Select(e => e.Message));
        Assert.Equal(LogLevel.Debug, capture.Entries[0].Level);
        var lines = Lines(LogPath);
        Assert.DoesNotContain(lines, l => l.Contains("while off"));
        Assert.Matches(Stamped, Assert.Single(lines, l => l.EndsWith("[debug] while on")));
    }

    /// <summary>The framework's prefixes carry the engine console's markup; the file is plain text.</summary>
    [Fact]
    public void Rich_text_markup_stays_out_of_the_file_but_not_out_of_captures()
    {
        EngineLog.OpenFile(_dir);
        using var capture = EngineLog.Capture();
        Torvex.Log.Info("scene loaded");
        // Only the styling tags are to go. List<int> and "a < b" also contain angle brackets, so
        // removing everything between brackets would damage the message.
        EngineLog.Warning("<b>kept</b> <color=#FF0000>red</color> <size=20>big</size> <i>slanted</i>, but List<int> and a < b stay");
        EngineLog.CloseFile();
        var lines = Lines(LogPath);
        Assert.Single(lines, l => l.EndsWith("[info] [Kelvane.Info] scene loaded"));
        Assert.Single(lines, l => l.EndsWith("[warning] kept red big slanted, but List<int> and a < b stay"));
        Assert.True(capture.Contains(LogLevel.Info, "<b><color=cyan>[Kelvane.Info]</color></b> scene loaded"));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_goes_quiet_and_the_log_goes_on()
    {
        // The system's always-full device: every write to it fails with "no space left", as on a
        // disk with 0 bytes free, and no right to mount a small file system is needed for it.
        if (!File.Exists("/dev/full")) return;
        // The log's own path now leads to the full device, so OpenFile goes its normal way and it
        // is the write that fails.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        var console = new StringWriter();
        var error = Console.Error;
        Console.SetError(console);
        try
        {
            using var capture = EngineLog.Capture();
            EngineLog.OpenFile(_dir);
            EngineLog.Info("first line");
            EngineLog.Warning("second line");
            EngineLog.CloseFile();
            // The lines still reach everyone else; the file's trouble is said once, on the console.
            Assert.Equal(["first line", "second line"], capture.Entries.Select(e => e.Message));
            Assert.Null(EngineLog.FilePath);
        }
        finally
        {
            Console.SetError(error);
        }
        var said = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Console output is off in these tests, yet the notice must still appear. Exactly one line
        // also shows that neither a second failure nor the ordinary messages were printed.
        var line = Assert.Single(said);
        Assert.Contains("logging to the console only", line);
        Assert.Contains("No space left", line);
    }

    [Fact]
    public void Every_line_is_stamped_and_every_run_starts_with_a_line_naming_version_and_command_line()
    {
        EngineLog.OpenFile(_dir);
        EngineLog.Info("first run");
        EngineLog.CloseFile();
        EngineLog.OpenFile(_dir);
        EngineLog.Warning("second run");
        EngineLog.CloseFile();

        var lines = Lines(LogPath);
        Assert.All(lines, line => Assert.Matches(Stamped, line));
        var starts = lines.Where(l => l.Contains("==== Boardburst ")).ToArray();
        Assert.Equal(2, starts.Length);
        Assert.Contains(starts[0], lines[0]);
        Assert.Contains(" started (process " + Environment.ProcessId + "): ", starts[0]);
        Assert.Contains(Environment.GetCommandLineArgs()[0], starts[0]);
        Assert.Matches(@"==== Boardburst \d+\.\d+", starts[0]);
        // Appended, in order: the first run is still there before the second.
        var startAt = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains("==== Boardburst ")).ToArray();
        Assert.Equal(0, startAt[0]);
        // Index 0 is the first start line, so "first run" must lie after it and before the second
        // start line.
        Assert.InRange(Array.FindIndex(lines, l => l.EndsWith("[info] first run")), 1, startAt[1] - 1);
        Assert.EndsWith("[warning] second run", lines[^1]);
    }

    [Fact]
    public void The_file_is_set_aside_by_size_and_only_the_last_few_are_kept()
    {
        EngineLog.MaxFileBytes = 4000;
        EngineLog.OpenFile(_dir);
        // Each line takes about 103 bytes: 32 of stamp and level, 70 of text and the line break.
        // 400 of them make some 41,000 bytes, far more than four files of 4000 can hold, so old
        // ones have to go.
        for (var i = 0; i < 400; i++) EngineLog.Info($"line {i:D4} " + new string('x', 60));
        EngineLog.CloseFile();

        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "engine.log", "engine.log.1", "engine.log.2", "engine.log.3" }, files);
        // The 200 spare bytes leave room for a line that carries a file past the limit; the lower
        // bound of 1 rules out empty files.
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, f!)).Length, 1, 4000 + 200);
        // Newest in engine.log, then .1, .2, .3, with no line lost between the kept ones.
        var kept = new[] { ".3", ".2", ".1", "" }.SelectMany(suffix => Lines(LogPath + suffix)).ToArray();
        // Lines without a number, such as a start line, are filtered out before the sequence is
        // checked.
        var numbers = kept.Select(l => Regex.Match(l, @"line (\d{4})")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.Equal(399, numbers[^1]);
        // The numbers must run on without a gap or a repeat, which would show a line lost or
        // written twice where one file gives way to the next.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.True(numbers[0] > 0, "the oldest lines went");
    }

    [Fact]
    public void A_file_already_past_the_limit_is_set_aside_when_a_run_starts()
    {
        EngineLog.MaxFileBytes = 1000;
        File.WriteAllText(LogPath, new string('o', 1500) + "\n");
        EngineLog.OpenFile(_dir);
        EngineLog.Info("fresh");
        EngineLog.CloseFile();

        // 1500 letters and a line break: the old file is moved whole, and the new run's lines go
        // to a fresh one.
        Assert.Equal(1501, new FileInfo(LogPath + ".1").Length);
        var lines = Lines(LogPath);
        Assert.Contains("==== Boardburst ", lines[0]);
        Assert.EndsWith("[info] fresh", lines[^1]);
    }
}
