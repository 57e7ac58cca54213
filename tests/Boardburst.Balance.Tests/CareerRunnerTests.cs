using System.Diagnostics;

namespace Boardburst.Balance.Tests;

/// <summary>
/// The runner with stand-ins for the game (small shell scripts): a career that crashes, one
/// that hangs and one that stops short are each reported with their seed and last lines, while
/// the careers beside them play on to the end.
/// </summary>
public sealed class CareerRunnerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_crashed_a_hung_and_a_short_career_are_reported_and_the_others_go_on()
    {
        var whole = _folder.File("whole.jsonl");
        File.WriteAllLines(whole, CareerLogFixture.First);
        var short_ = _folder.File("short.jsonl");
        File.WriteAllLines(short_, CareerLogFixture.First[..16]);
        var scripts = new Dictionary<int, string>
        {
            [1] = "cp \"$WHOLE\" \"$1\"",
            [2] = "for i in $(seq 1 12); do echo \"boom line $i\" >&2; done; exit 3",
            [3] = "exec sleep 600",
            [4] = "cp \"$SHORT\" \"$1\"",
            [5] = "cp \"$WHOLE\" \"$1\"",
        };
        ProcessStartInfo Start(CareerPlan plan)
        {
            var start = new ProcessStartInfo("bash");
            foreach (var a in new[] { "-c", scripts[plan.Seed], "career", plan.EventsPath }) start.ArgumentList.Add(a);
            start.Environment["WHOLE"] = whole;
            start.Environment["SHORT"] = short_;
            return start;
        }
        // The hung one is given a few seconds; the others, which end at once, all they like.
        var runner = new CareerRunner(Start, 2, plan => TimeSpan.FromSeconds(plan.Seed == 3 ? 3 : 600), keepLogs: false);
        var ended = new List<int>();
        runner.CareerEnded += r => ended.Add(r.Plan.Seed);
        var plans = Enumerable.Range(1, 5).Select(seed => new CareerPlan(seed - 1, seed, 2, Path.Combine(_folder.Path, $"seed-{seed}"))).ToArray();

        var results = await runner.RunAsync(plans, CancellationToken.None);

        Assert.Equal([1, 2, 3, 4, 5], ended.Order());
        Assert.Equal([1, 2, 3, 4, 5], results.Select(static r => r.Plan.Seed));
        foreach (var ok in new[] { results[0], results[4] })
        {
            Assert.True(ok.Succeeded, ok.Failure);
            Assert.Equal(2, ok.Rows.Count);
            Assert.Equal(7400, ok.Frames);
            // A career that played through leaves no folder behind.
            Assert.False(Directory.Exists(ok.Plan.DataDir));
        }

        var crashed = results[1].Failure!;
        Assert.Contains("career 2 (seed 2) crashed with exit code 3", crashed);
        // Its last lines, and only the last few.
        Assert.Contains("boom line 12", crashed);
        Assert.Contains("boom line 5", crashed);
        Assert.DoesNotContain("boom line 4\n", crashed.ReplaceLineEndings("\n") + "\n");

        Assert.Contains("career 3 (seed 3) hung: it had not ended after 3 s and was ended", results[2].Failure);

        var stopped = results[3].Failure!;
        Assert.Contains("career 4 (seed 4) ended after 1 of 2 attempts", stopped);
        // The events it did write are quoted: where it stopped.
        Assert.Contains("\"attempt-start\",\"attempt\":2", stopped);
        // A failed career keeps its folder, named in the report, for a closer look.
        foreach (var failed in results.Where(static r => !r.Succeeded))
        {
            Assert.True(Directory.Exists(failed.Plan.DataDir));
            Assert.Contains(failed.Plan.DataDir, failed.Failure);
        }
    }

    [Fact]
    public async Task A_career_starts_from_an_empty_folder_whatever_an_earlier_run_left()
    {
        var dir = Path.Combine(_folder.Path, "seed-9");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"GOLDCOINNUM\": 99999}");
        var whole = _folder.File("whole.jsonl");
        File.WriteAllLines(whole, CareerLogFixture.First);
        ProcessStartInfo Start(CareerPlan plan)
        {
            var start = new ProcessStartInfo("bash");
            // Fails when anything but its own output file is in its folder.
            foreach (var a in new[] { "-c", "[ \"$(ls -A \"$(dirname \"$1\")\")\" = output.txt ] && cp \"$0\" \"$1\"", whole, plan.EventsPath }) start.ArgumentList.Add(a);
            return start;
        }
        var runner = new CareerRunner(Start, 1, _ => TimeSpan.FromMinutes(10), keepLogs: true);
        var result = (await runner.RunAsync([new CareerPlan(0, 9, 2, dir)], CancellationToken.None))[0];
        Assert.True(result.Succeeded, result.Failure);
        // Kept on request: the events log and what the career printed.
        Assert.True(File.Exists(Path.Combine(dir, "events.jsonl")) && File.Exists(Path.Combine(dir, "output.txt")));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")));
    }
}
