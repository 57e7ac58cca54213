using System.Diagnostics;

namespace Boardburst.Balance.Tests;

/// <summary>
/// The simulator through its command line: a short run of the real game (a few careers of a few
/// attempts, each its own headless process) makes the table, the CSV file and the charts, and
/// bad arguments get one sentence.
/// </summary>
public sealed class BalanceCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "boardburst-balance.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Generous: three short careers take seconds on an idle machine, far longer on a loaded one.
        if (!process.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the simulator did not end within 15 minutes");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_short_run_of_the_real_game_writes_the_table_the_rows_and_the_charts()
    {
        var output = Path.Combine(_folder.Path, "out");
        var (exit, stdout, stderr) = Run("--careers", "3", "--attempts", "3", "--jobs", "2", "--seed", "7", "--out", output);
        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Contains("Playing 3 careers of 3 attempts, 2 at a time (seeds 7 to 9)", stderr);
        Assert.Contains("| first trophy |", stdout);
        Assert.Equal(File.ReadAllText(Path.Combine(output, "summary.md")), stdout[..stdout.IndexOf("\nWrote ", StringComparison.Ordinal)].TrimEnd() + Environment.NewLine);

        var lines = File.ReadAllLines(Path.Combine(output, "attempts.csv"));
        Assert.Equal(AttemptCsv.Header, lines[0]);
        var header = lines[0].Split(',');
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToArray();
        int Int(string[] row, string name) => int.Parse(row[Array.IndexOf(header, name)], System.Globalization.CultureInfo.InvariantCulture);
        // Three careers of three whole attempts each, with their own seeds.
        Assert.Equal(9, rows.Length);
        Assert.Equal([7, 8, 9], rows.Select(r => Int(r, "seed")).Distinct().Order());
        foreach (var career in rows.GroupBy(r => Int(r, "career")))
        {
            var attempts = career.OrderBy(r => Int(r, "attempt")).ToArray();
            Assert.Equal([1, 2, 3], attempts.Select(r => Int(r, "attempt")));
            // A fresh store: the career starts with nothing.
            Assert.Equal(0, Int(attempts[0], "balance_start"));
            for (var i = 0; i < attempts.Length; i++)
            {
                var r = attempts[i];
                // What the log tells adds up: coins in, upgrades out, and on into the next attempt.
                Assert.Equal(Int(r, "balance_start") + Int(r, "coins_earned") - Int(r, "spent"), Int(r, "balance_end"));
                if (i + 1 < attempts.Length) Assert.Equal(Int(r, "balance_end"), Int(attempts[i + 1], "balance_start"));
                if (r[Array.IndexOf(header, "outcome")] == "fail") Assert.Equal(0, Int(r, "boards"));
                else Assert.True(Int(r, "boards") > 0, $"a good drop struck no board: {string.Join(',', r)}");
            }
        }

        foreach (var chart in new[] { "boards.png", "balance.png", "climb.png" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(output, chart));
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // The width and height in the header chunk.
            Assert.Equal((BalanceCharts.Width, BalanceCharts.Height), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        }
        // The careers played through, so their folders are gone.
        Assert.False(Directory.Exists(Path.Combine(output, "careers")));
    }

    [Theory]
    [InlineData("--careers 0", "--careers '0' is not a whole number of careers, 1 or more")]
    [InlineData("--attempts many", "--attempts 'many' is not a whole number of attempts, 1 or more")]
    [InlineData("--jobs -2", "--jobs '-2' is not a whole number of careers at once, 1 or more")]
    [InlineData("--seed 1.5", "--seed '1.5' is not a whole number")]
    [InlineData("--game /nowhere/boardburst.dll", "--game '/nowhere/boardburst.dll' is not a file")]
    [InlineData("--colour red", "try --help")]
    public void Bad_arguments_get_one_sentence_and_exit_2(string args, string expected)
    {
        var (exit, stdout, stderr) = Run(args.Split(' '));
        Assert.Equal(2, exit);
        Assert.Equal("", stdout);
        Assert.Contains(expected, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
