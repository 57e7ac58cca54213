using Boardburst.Testing;

namespace Boardburst.App.Tests;

/// <summary>
/// Session files that cannot be used, tried on the real program: a named pipe that no program
/// reads (or writes), a device that refuses writes or never ends, a folder. Each ends the run
/// with one sentence and a non-zero exit, never a hang or a stack trace; a file that fails
/// only once the game runs does so after the saved game is written.
/// </summary>
public sealed class BrokenSinkTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-sinks").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    public static TheoryData<string, string, int, string> Sinks => new()
    {
        { "--events", "FIFO", 2, "is a named pipe (FIFO) that no program is reading." },
        { "--record", "FIFO", 2, "is a named pipe (FIFO) that no program is reading." },
        { "--replay", "FIFO", 2, "is a named pipe (FIFO), not a file that can be read whole." },
        { "--replay", "/dev/zero", 2, "'/dev/zero' is a character device, not a file that can be read whole." },
        { "--replay", "DIR", 2, "is a folder, not a file." },
        // The recording's first lines go out before the first frame.
        { "--record", "/dev/full", 2, "'/dev/full' could not be written (No space left on device)" },
        // The events log's first line comes with the first attempt: the game has run by then.
        { "--events", "/dev/full", 1, "'/dev/full' could not be written (No space left on device)" },
    };

    [Theory]
    [MemberData(nameof(Sinks))]
    public void A_sink_that_cannot_be_used_ends_the_run_with_one_sentence(string option, string target, int exit, string says)
    {
        var path = target switch
        {
            "FIFO" => P("pipe"),
            "DIR" => _dir,
            _ => target,
        };
        if (target == "FIFO") ProgramOutput.MakeFifo(path);
        var data = P("data");
        var args = new List<string> { "--headless", "--data-dir", data, option, path };
        if (option != "--replay") args.AddRange(["--autoplay", "1", "--seed", "5"]);

        var (code, output) = AppProcess.Run([.. args]);

        Assert.True(code == exit, $"exit {code}: {output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !ProgramOutput.WithoutStamp(l).StartsWith("[info]", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, "one line expected:\n" + output);
        Assert.StartsWith(option + " ", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
        if (exit == 1)
        {
            // The attempt was played and its result saved as in a run without the log.
            Assert.Contains("Autoplay: 1 attempt played", output);
            var clean = P("clean");
            var (cleanCode, cleanOutput) = AppProcess.Run("--headless", "--data-dir", clean, "--autoplay", "1", "--seed", "5");
            Assert.True(cleanCode == 0, cleanOutput);
            Assert.Equal(File.ReadAllText(Path.Combine(clean, "preferences.json")), File.ReadAllText(Path.Combine(data, "preferences.json")));
        }
    }

    [Fact]
    public void An_events_log_read_through_a_pipe_gets_every_line()
    {
        ProgramOutput.MakeFifo(P("pipe"));
        string? received = null;
        var reader = new Thread(() => received = File.ReadAllText(P("pipe"))) { IsBackground = true };
        reader.Start();
        // The reader opens its end as soon as it runs; the program is tried until it has.
        var (code, output) = (2, "");
        for (var i = 0; i < 50 && code == 2 && (i == 0 || output.Contains("no program is reading", StringComparison.Ordinal)); i++)
        {
            if (i > 0) Thread.Sleep(100);
            (code, output) = AppProcess.Run("--headless", "--data-dir", P("data"), "--autoplay", "1", "--seed", "5", "--events", P("pipe"));
        }
        Assert.True(code == 0, output);
        Assert.True(reader.Join(60_000), "the reader never saw the end of the log");
        Assert.Contains("\"event\":\"attempt-start\"", received);
        Assert.Contains("\"event\":\"store\"", received);
    }
}
