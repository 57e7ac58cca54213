using Boardburst.Testing;

namespace Boardburst.App.Tests;

/// <summary>
/// A broken file among the game's own data files ends the run wherever it is met (at the start,
/// in the level, in a template a routine loads, in a material the level names): one line that
/// names the file, the line and the field, exit code 2, the same line once in the log, no stack.
/// </summary>
public sealed class BrokenDataFileTests : IDisposable
{
    private readonly AppWithAssets _app = AppWithAssets.From(AppContext.BaseDirectory);

    public void Dispose() => _app.Dispose();

    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "ProjectSettings/Physics.json", "\"gravity\"", "\"gravitee\"", "ProjectSettings/Physics.json, line 5: unknown field \"gravitee\"" },
        { "Scenes/Game.json", "\"fieldOfView\": 80", "\"fieldOfView\": \"wide\"", "Scenes/Game.json, line 17: expected a number for the field \"fieldOfView\"" },
        { "Resources/Materials/Board.json", "\"color\"", "\"colour\"", "Resources/Materials/Board.json, line 3: unknown field \"colour\"" },
        // Loaded by the game manager's routine once the level runs, not while the level is read.
        { "Resources/ExploBoard.json", "\"name\"", "\"nam\"", "Resources/ExploBoard.json, line 7: unknown field \"nam\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_game_file_stops_the_run_with_its_one_line(string file, string old, string replacement, string mentions)
    {
        _app.Edit(file, old, replacement);
        var data = Path.Combine(_app.Root, "data");
        var (code, output) = AppProcess.RunCopy(_app.Program, "--headless", "--frames", "120", "--data-dir", data);

        Assert.True(code == 2, $"exit {code}: {output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.Contains(mentions, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => ProgramOutput.WithoutStamp(l).StartsWith("[error]", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
        // Stopped: the game did not run on through the frames asked for without the piece.
        Assert.DoesNotContain("Ran 120 frames", output);
        var log = Path.Combine(data, "engine.log");
        if (File.Exists(log))
        {
            var text = File.ReadAllText(log);
            Assert.DoesNotContain("   at ", text);
            if (!file.StartsWith("ProjectSettings", StringComparison.Ordinal)) Assert.Contains(mentions, text);
        }
    }
}
