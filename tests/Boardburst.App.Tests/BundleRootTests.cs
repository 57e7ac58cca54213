/*
 * Runs the app headless against a bundle root given with --bundle-root and judges it by its exit
 * code, its console text and the paths a loopback server was asked for. The cases cover bundles
 * that are served, a server that cannot be reached, one that stalls, a stop during that stall and
 * roots that are refused. Each test keeps its bundles and data under one folder of its own: xUnit
 * makes a new instance for each case, so a cache carries over only between runs inside one test.
 * Dispose deletes that folder.
 */
using Boardburst.Platform.Bundles;
using Boardburst.Testing;

namespace Boardburst.App.Tests;

/// <summary>The app taking its templates from the game's bundles, built by the bundle builder and served over loopback HTTP.</summary>
public sealed class BundleRootTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "boardburst-app-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Boardburst.slnx. Parent is
    /// null above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boardburst.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (with Boardburst.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds the bundles from the repository's own assets and puts each output file on the server
    /// under bundles/. The caller owns the returned server and has to dispose it.
    /// </summary>
    private LoopbackServer ServeGameBundles()
    {
        var repo = RepositoryRoot();
        var output = Path.Combine(_folder, "bundles");
        // The last argument and the served folder are both "bundles", and the test below depends
        // on both: it expects a request for bundles/bundles.
        BundleBuilder.Build(Path.Combine(repo, "assets", "Resources"), null, Path.Combine(repo, "assets", "bundle-map.json"), output, "bundles");
        var server = new LoopbackServer();
        foreach (var file in Directory.GetFiles(output))
            server.Serve("bundles/" + Path.GetFileName(file), File.ReadAllBytes(file));
        return server;
    }

    [Fact]
    public void Templates_come_from_the_bundles_at_the_root_and_stay_cached_for_the_next_run()
    {
        using var server = ServeGameBundles();
        var data = Path.Combine(_folder, "data");
        // The root is given without its final slash here and with it in the second run. The
        // message below shows the slash added, and both spellings have to reach the same cached
        // bundles.
        var (code, output) = AppProcess.Run("--headless", "--frames", "10", "--data-dir", data, "--bundle-root", server.BaseAddress + "bundles");

        Assert.True(code == 0, output);
        Assert.Contains($"Templates come from the asset bundles at {server.BaseAddress}bundles/.", output);
        Assert.Contains("The coin badge came from the asset bundles.", output);
        // Sorted because the order of the requests is not part of the check; a path asked for
        // twice would still fail it.
        Assert.Equal(new[] { "bundles/bundles", "bundles/textures", "bundles/ui" }, server.RequestedPaths.Order());

        // Forgets the first run's requests, so the list checked below belongs to the second run
        // alone. The shared data folder is what carries the cache over.
        server.ClearRequests();
        (code, output) = AppProcess.Run("--headless", "--frames", "10", "--data-dir", data, "--bundle-root", server.BaseAddress + "bundles/");
        Assert.True(code == 0, output);
        Assert.Contains("The coin badge came from the asset bundles.", output);
        // Only bundles/bundles is fetched again; textures and ui are not, though the badge still
        // comes from the bundles.
        Assert.Equal(new[] { "bundles/bundles" }, server.RequestedPaths);
    }

    [Fact]
    public void An_unreachable_server_falls_back_to_the_resource_folder_with_the_reason()
    {
        // No server is started on this port, so the connection itself fails, unlike the stall in
        // the next test.
        var root = $"http://127.0.0.1:{LoopbackServer.FreePort()}/bundles/";
        var (code, output) = AppProcess.Run("--headless", "--frames", "10", "--data-dir", Path.Combine(_folder, "data"), "--bundle-root", root);

        Assert.True(code == 0, output);
        Assert.Contains($"The asset bundles at {root} cannot be used (请求：{root}bundles 遇到网络错误：Cannot connect to destination host！); " +
            "the templates come from the built-in resource folder instead.", output);
        Assert.Contains("The coin badge came from the built-in resource folder.", output);
    }

    [Fact]
    public void A_server_that_hangs_is_given_up_and_the_resource_folder_used_in_one_line_each()
    {
        using var server = new LoopbackServer { Stall = true };
        var root = server.BaseAddress + "bundles/";
        var (code, output) = AppProcess.Run("--headless", "--frames", "10", "--data-dir", Path.Combine(_folder, "data"), "--bundle-root", root);

        Assert.True(code == 0, output);
        // The fetch times out on its own (the server sent nothing) rather than holding the run.
        Assert.Contains($"failed in LoadAssetBundleAsync: 请求：{root}bundles 遇到网络错误：Request timeout: the server sent nothing for 10 s！", output);
        Assert.Contains("The coin badge came from the built-in resource folder.", output);
        // Three spaces and "at" open a .NET stack trace line, so this and the next check keep a
        // timeout from being printed as a raw exception.
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
        // The stamp is cut off first because the level is looked for at the very start of the
        // line. Exactly one error line may appear.
        Assert.Single(output.Split('\n'), l => ProgramOutput.WithoutStamp(l).StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void Asked_to_stop_while_it_waits_for_a_hanging_server_the_run_ends_at_once()
    {
        using var server = new LoopbackServer { Stall = true };
        var root = server.BaseAddress + "bundles/";
        // Started by hand because the test must follow the output and signal the process while it
        // is still running.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "boardburst.dll"), "--headless", "--frames", "10", "--data-dir", Path.Combine(_folder, "data"), "--bundle-root", root })
            start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var waiting = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // The two output handlers can run on different threads and StringBuilder is not
            // thread-safe, hence the lock. Data is null at the end of a stream, which the pattern
            // on the next line skips.
            lock (output) output.AppendLine(e.Data);
            if (e.Data is { } line && ProgramOutput.WithoutStamp(line).StartsWith("[info] Templates come from the asset bundles", StringComparison.Ordinal)) waiting.Set();
        };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The signal is held back until the app has announced the bundles; sent earlier, it would
        // test a stop during start-up instead.
        Assert.True(waiting.Wait(TimeSpan.FromSeconds(120)), "the run never began to wait for the bundles");

        // Process.Kill would send SIGKILL on Unix, which no program can handle, so the kill
        // command delivers TERM.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
        Assert.True(process.WaitForExit(120_000), "the run did not end after SIGTERM");
        // The overload with a timeout can return before the last output has been handled; this one
        // waits for the redirected streams to end, so the text read below is complete.
        process.WaitForExit();

        var text = output.ToString();
        Assert.True(process.ExitCode == 0, text);
        Assert.Contains($"Stopped waiting for the asset bundles at {root}: the run was asked to end.", text);
        // The fetch, when it had begun, was cancelled rather than left to time out.
        Assert.DoesNotContain("Request timeout", text);
        Assert.DoesNotContain("did not arrive within", text);
        Assert.DoesNotContain("   at ", text);
    }

    [Theory]
    [InlineData("ftp://example.com/bundles/", "is not an http://, https:// or file:// URL")]
    [InlineData("bundles", "is not an http://, https:// or file:// URL")]
    [InlineData("http://127.0.0.1:8000/", "does not end in the folder of the bundles")]
    [InlineData("http://127.0.0.1:8000/bundles/?v=2", "has a query or fragment")]
    public void A_bundle_root_that_cannot_be_one_is_refused(string root, string problem)
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--data-dir", Path.Combine(_folder, "data"), "--bundle-root", root);
        // Exit code 2 marks a refused command line, as opposed to the fallback cases above, which
        // end with 0.
        Assert.Equal(2, code);
        Assert.Contains($"--bundle-root '{root}' {problem}", output);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
