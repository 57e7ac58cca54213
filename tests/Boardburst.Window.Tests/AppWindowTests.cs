/*
 * The built app is run as a separate process on a virtual display and judged by its exit code, its
 * printed lines and the files it writes: screenshots, recordings, event logs and stored
 * preferences. RunApp and RunProgram add a data folder inside the test's temporary folder, so runs
 * within one test share their stored data. One test starts the process by hand, because it has to
 * act while the app is still running.
 */
using System.Diagnostics;
using Boardburst.Platform.Rendering;
using Boardburst.Testing;

namespace Boardburst.Window.Tests;

public sealed class AppWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-app").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    internal static string AppDll()
    {
        // The app is built next to this project's configuration: ../../app/bin/<Configuration>/<tfm>/boardburst.dll
        var here = AppContext.BaseDirectory;
        // The base directory ends in configuration and framework folders, so bin/Release/<tfm>/
        // yields "Release", and the app tested is the one built in the same configuration as the
        // tests.
        var config = new DirectoryInfo(here).Parent!.Name;
        var tfm = new DirectoryInfo(here).Name;
        return Path.Combine(RepositoryRoot(), "app", "bin", config, tfm, "boardburst.dll");
    }

    /// <summary>The folder of the repository these tests were built in.</summary>
    internal static string RepositoryRoot()
    {
        // The search climbs until a folder holds the solution file. The trailing slash is trimmed
        // because GetDirectoryName would otherwise only strip the slash and stay in the same
        // folder.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Boardburst.slnx"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        return root;
    }

    private (int Exit, string Output) RunApp(params string[] args) => RunProgram(AppDll(), args);

    private (int Exit, string Output) RunProgram(string dll, params string[] args) => RunProgram(dll, TimeSpan.FromSeconds(60), args);

    private (int Exit, string Output) RunProgram(string dll, TimeSpan limit, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Added after the caller's arguments, so no run started here writes to the user's own data
        // folder.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        psi.Environment["DISPLAY"] = VirtualScreen.Display;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the app runs, as a full pipe would block it and look like
        // a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            Assert.Fail($"the app did not finish within {limit.TotalSeconds:0} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Attempts_after_the_first_in_the_drawn_window_allocate_nothing_on_any_thread()
    {
        // Seed 1 throws its first particles after the first attempt: whatever the drawing first does
        // late in play is counted. The frames keep the real clock, so a loaded machine plays
        // slower but not differently in what it allocates; the time limit is generous for that.
        var (exit, output) = RunProgram(AppDll(), TimeSpan.FromSeconds(300), "--size", "540x960", "--autoplay", "4", "--seed", "1");
        Assert.True(exit == 0, output);
        var (bytes, frames) = SteadyBytesLine.Read(output);
        // Three attempts must last over 180 frames together; zero bytes over a handful of frames
        // would prove little.
        Assert.True(frames > 3 * 60, $"attempts 2 to 4 took only {frames} frames:\n" + output);
        Assert.True(bytes == 0, $"attempts 2 to 4 in the window allocated {bytes} B in {frames} frames (all threads):\n" + output);
    }

    [Fact]
    public void A_bot_session_recorded_in_the_window_replays_headless_to_the_same_events_and_store()
    {
        string P(string name) => Path.Combine(_dir, name);
        var (exit, output) = RunApp("--autoplay", "2", "--seed", "11", "--record", P("w.session"), "--events", P("w.jsonl"));
        Assert.True(exit == 0, output);
        Assert.Contains("Autoplay: 2 attempts played", output);
        // Kept in memory now, because the replay below uses the same data folder and may write
        // this file again.
        var store = File.ReadAllText(P("data/preferences.json"));
        // The window's frames last what the real clock says: the recording keeps every one.
        var deltas = File.ReadLines(P("w.session")).Count(l => l.Contains(" dt ", StringComparison.Ordinal));
        // Guards against a recording without frame times, which would make the replay an empty
        // comparison.
        Assert.True(deltas > 10, $"{deltas} frame deltas recorded");

        // The same data folder: the recording starts from its own stored values, whatever is there.
        (exit, output) = RunApp("--headless", "--replay", P("w.session"), "--events", P("h.jsonl"));
        Assert.True(exit == 0, output);
        var events = File.ReadAllText(P("w.jsonl"));
        // Two event logs without a drop could match trivially, so real play is required before
        // they are compared.
        Assert.Contains("\"event\":\"drop\"", events);
        Assert.Equal(events, File.ReadAllText(P("h.jsonl")));
        Assert.Equal(store, File.ReadAllText(P("data/preferences.json")));
    }

    [Fact]
    public void A_broken_template_puts_its_message_on_the_screen_and_the_run_ends_with_exit_code_2()
    {
        using var app = AppWithAssets.From(Path.GetDirectoryName(AppDll())!);
        // Renaming the key makes the template invalid while the JSON stays well formed, so the
        // message can name file, line and field.
        app.Edit("Resources/ExploBoard.json", "\"name\"", "\"nam\"");
        var shot = Path.Combine(_dir, "broken.png");
        var (exit, output) = RunProgram(app.Program, "--frames", "20", "--screenshot", shot);
        Assert.True(exit == 2, output);
        Assert.Contains("Resources/ExploBoard.json, line 7: unknown field \"nam\"", output);
        Assert.DoesNotContain("   at ", output);
        // The error screen (y counts from the bottom): sky at the top, the white card in the
        // middle, the orange CLOSE button below the text.
        var t = Texture.FromImageFile(shot);
        // No size is passed, so this is also the app's default size.
        Assert.Equal((540, 960), (t.Width, t.Height));
        // Five pixels below the top edge, as y runs upwards; blue must clearly exceed red.
        var sky = t.GetPixel(270, 955);
        Assert.True(sky.B > sky.R + 0.2f, $"sky {sky.ToHex()}");
        // Half way up and near the left edge, where the card shows without text over it.
        var card = t.GetPixel(45, 480);
        Assert.True(card.R > 0.97f && card.G > 0.97f && card.B > 0.97f, $"card {card.ToHex()}");
        var orange = 0;
        // Every second pixel in both directions gives 190 rows of 170 samples, 32,300 in all. More
        // than 2,000 of them, about 6 percent, must be orange.
        for (var y = 100; y < 480; y += 2)
            for (var x = 100; x < 440; x += 2)
                if (t.GetPixel(x, y) is var c && c.R > 0.9f && c.G is > 0.55f and < 0.8f && c.B < 0.4f) orange++;
        Assert.True(orange > 2000, $"{orange} orange button pixels");
    }

    [Fact]
    public void App_opens_the_window_at_the_asked_size_and_captures_the_last_frame()
    {
        var shot = Path.Combine(_dir, "demo.png");
        var (exit, output) = RunApp("--frames", "20", "--screenshot", shot, "--size", "270x480");
        Assert.True(exit == 0, output);
        Assert.Contains("Ran 20 frames", output);
        var t = Texture.FromImageFile(shot);
        Assert.Equal((270, 480), (t.Width, t.Height));
        // The demo shows more than one colour: something was drawn over the background.
        var distinct = new HashSet<string>();
        // One pixel in 8 each way gives 34 columns by 60 rows, 2,040 samples; more than 20 colours
        // rules out a plain background.
        for (var y = 0; y < t.Height; y += 8)
            for (var x = 0; x < t.Width; x += 8)
                distinct.Add(t.GetPixel(x, y).ToHex());
        Assert.True(distinct.Count > 20, $"{distinct.Count} colours");
    }

    [Theory]
    [InlineData("540")]
    [InlineData("0x960")]
    [InlineData("axb")]
    public void Bad_size_is_refused(string size)
    {
        var (exit, output) = RunApp("--frames", "1", "--size", size);
        // Unusable arguments end with 2, while the failed capture in the next test ends with 1.
        Assert.Equal(2, exit);
        Assert.Contains("--size", output);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_at_the_end_fails_the_run()
    {
        // The path passes the start-up check; its folder is then replaced by a file while the
        // frames run, so that only the capture itself can find out.
        var folder = Path.Combine(_dir, "shots");
        var shot = Path.Combine(folder, "last.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With 600 frames there is time to replace the folder between the window opening and the
        // last frame.
        foreach (var a in new[] { AppDll(), "--frames", "600", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualScreen.Display;
        var output = new System.Text.StringBuilder();
        using var windowOpen = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        // Both streams call this handler, possibly at the same time on different threads, so the
        // builder is locked. Null data marks the end of a stream.
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("started in a")) windowOpen.Set();
        };
        p.OutputDataReceived += collect;
        p.ErrorDataReceived += collect;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Waiting for the start line ensures that the start-up check of the path is over before
        // the folder is swapped.
        Assert.True(windowOpen.Wait(TimeSpan.FromSeconds(30)), "the app did not open its window: " + output);
        // The test never creates this folder, and Delete throws if it is missing, so the app must
        // have made it at start-up.
        Directory.Delete(folder, true);
        File.WriteAllText(folder, "in the way");
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            Assert.Fail("the app did not finish within 60 s");
        }
        // The timed wait can return before the last output lines are delivered; this call waits
        // until both streams have ended, so the text below is complete.
        p.WaitForExit();
        string all;
        lock (output) all = output.ToString();
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {all}");
        Assert.Contains("could not be saved", all);
        Assert.Contains("The screen could not be written to " + shot, all);
        Assert.DoesNotContain("   at ", all);
        // The file in the way must survive the failed capture unchanged.
        Assert.Equal("in the way", File.ReadAllText(folder));
    }
}
