using System.Diagnostics;

namespace Boardburst.KillCampaign;

/// <summary>What a campaign is asked to do.</summary>
public sealed class CampaignOptions
{
    /// <summary>The game's program (boardburst.dll), run with the .NET host.</summary>
    public required string App { get; init; }

    /// <summary>The one data folder every run plays on; each run goes on from what the last kill left.</summary>
    public required string Folder { get; init; }

    public int Kills { get; init; } = 1000;

    /// <summary>Attempts each run is asked to play (more than it lives to play).</summary>
    public int Attempts { get; init; } = 400;

    /// <summary>The latest moment of a kill after the run's play has begun.</summary>
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>One kill in this many comes at a moment of the start-up instead (store opening, level loading).</summary>
    public int StartupEvery { get; init; } = 10;

    public int Seed { get; init; } = 20261231;

    /// <summary>How long a run may take to start playing on a loaded machine before it is killed anyway.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Told a line now and then, and each fault as it is found.</summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>The counts of a campaign: the faults (all must be 0) and what was exercised.</summary>
public sealed class CampaignResult
{
    public int Kills { get; set; }
    public int EndedByThemselves { get; set; }
    public int KillsBeforePlay { get; set; }
    public int TornStores { get; set; }
    public int TornLogs { get; set; }
    public int LostPurchases { get; set; }
    public int LostAttempts { get; set; }
    public int BehindLog { get; set; }
    public int UnloggedPurchases { get; set; }
    public int StartMismatches { get; set; }
    public int BadFiles { get; set; }
    public int TempLeft { get; set; }
    public int Purchases { get; set; }
    public int Attempts { get; set; }
    public bool TempBeforeLastStart { get; set; }
    public bool TempCleanedAtStart { get; set; }
    public SavedState Final { get; set; } = SavedState.Fresh;
    public List<string> Faults { get; } = new();

    public bool Clean => Faults.Count == 0;

    public IEnumerable<string> Summary()
    {
        yield return $"kills: {Kills} ({KillsBeforePlay} before the play began; runs that ended by themselves: {EndedByThemselves})";
        yield return $"torn stores: {TornStores}";
        yield return $"lost purchases: {LostPurchases} (of {Purchases} purchases the logs reported)";
        yield return $"lost completed attempts: {LostAttempts} (of {Attempts} attempts the logs reported)";
        yield return $"store behind the log's last saved moment: {BehindLog}";
        yield return $"purchases in the store that no log reported (beyond the one a kill may catch): {UnloggedPurchases}";
        yield return $"torn log lines before the last: {TornLogs}";
        yield return $"runs that did not start from the store's state: {StartMismatches}";
        yield return $"store files set aside as unreadable: {BadFiles}";
        yield return $"kills that left preferences.json.tmp: {TempLeft}; cleaned at the next start: {(TempCleanedAtStart ? "yes" : "NO")}{(TempBeforeLastStart ? "" : " (none was left before the last start)")}";
        yield return $"store at the end: {Final}";
        yield return Clean ? "all clean" : $"{Faults.Count} faults";
    }
}

/// <summary>
/// Kills the game with SIGKILL at random moments while its bot plays on one data folder, and
/// after each kill compares the store file with what the run's events log reported.
/// </summary>
public static class Campaign
{
    public const string StoreFile = "preferences.json";
    public const string EventsFile = "events.jsonl";

    public static async Task<CampaignResult> Run(CampaignOptions options, CancellationToken cancel = default)
    {
        Directory.CreateDirectory(options.Folder);
        var store = Path.Combine(options.Folder, StoreFile);
        var events = Path.Combine(options.Folder, EventsFile);
        var random = new Random(options.Seed);
        var result = new CampaignResult();
        var onDisk = File.Exists(store) ? KillCheck.Compare(SavedState.Fresh, File.ReadAllBytes(store), null).OnDisk : SavedState.Fresh;
        var clock = Stopwatch.StartNew();
        for (var kill = 1; kill <= options.Kills; kill++)
        {
            cancel.ThrowIfCancellationRequested();
            File.Delete(events);
            var early = options.StartupEvery > 0 && random.Next(options.StartupEvery) == 0;
            var delay = random.NextDouble() * (early ? 1.0 : options.MaxDelay.TotalSeconds);
            var seed = random.Next();
            var (killed, playing, exitCode) = await RunAndKill(options, events, seed, early, TimeSpan.FromSeconds(delay), cancel);
            if (killed)
            {
                result.Kills++;
                if (!playing) result.KillsBeforePlay++;
            }
            else
            {
                result.EndedByThemselves++;
                if (exitCode != 0) Fault(result, options, kill, $"the run ended by itself with exit code {exitCode}");
            }

            if (File.Exists(store + ".tmp")) result.TempLeft++;
            var bad = Directory.GetFiles(options.Folder, StoreFile + ".bad-*");
            if (bad.Length > result.BadFiles)
            {
                Fault(result, options, kill, $"the game set the store file aside as unreadable: {bad[^1]}");
                result.BadFiles = bad.Length;
            }
            var check = KillCheck.Compare(onDisk, File.Exists(store) ? File.ReadAllBytes(store) : null, File.Exists(events) ? File.ReadAllBytes(events) : null);
            result.TornStores += check.TornStore ? 1 : 0;
            result.TornLogs += check.TornLog ? 1 : 0;
            result.LostPurchases += check.LostPurchases;
            result.LostAttempts += check.LostAttempts;
            result.BehindLog += check.BehindLog ? 1 : 0;
            result.UnloggedPurchases += check.UnloggedPurchases ? 1 : 0;
            result.StartMismatches += check.StartMismatch ? 1 : 0;
            result.Purchases += check.Purchases;
            result.Attempts += check.Attempts;
            foreach (var fault in check.Faults) Fault(result, options, kill, fault);
            if (!check.Clean) KeepEvidence(options.Folder, kill, store, events);
            onDisk = check.OnDisk;

            if (kill % 50 == 0 || kill == options.Kills)
                options.Progress?.Invoke($"{kill} kills in {clock.Elapsed.TotalMinutes:F1} min: {result.Purchases} purchases and {result.Attempts} attempts logged, {result.Faults.Count} faults; store: {onDisk}");
        }

        // A start after the last kill cleans the temp file the kill may have left.
        result.TempBeforeLastStart = File.Exists(store + ".tmp");
        var (_, _, finalExit) = await RunAndKill(options, null, 1, early: false, TimeSpan.Zero, cancel, frames: 1);
        if (finalExit != 0) Fault(result, options, options.Kills + 1, $"the run after the last kill exited with {finalExit}");
        result.TempCleanedAtStart = !File.Exists(store + ".tmp");
        if (!result.TempCleanedAtStart) Fault(result, options, options.Kills + 1, "preferences.json.tmp is still there after a whole run");
        result.Final = File.Exists(store) ? KillCheck.Compare(onDisk, File.ReadAllBytes(store), null).OnDisk : SavedState.Fresh;
        return result;
    }

    /// <summary>
    /// Starts a run and kills it <paramref name="delay"/> after its start (<paramref name="early"/>)
    /// or after its events log got its first line. With <paramref name="frames"/> the run plays
    /// that many frames without the bot and is waited for instead.
    /// </summary>
    private static async Task<(bool Killed, bool Playing, int ExitCode)> RunAndKill(
        CampaignOptions options, string? events, int seed, bool early, TimeSpan delay, CancellationToken cancel, int? frames = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = frames is { } n
            ? [options.App, "--headless", "--frames", n.ToString(), "--data-dir", options.Folder]
            : [options.App, "--headless", "--autoplay", options.Attempts.ToString(), "--events", events!, "--data-dir", options.Folder, "--seed", seed.ToString()];
        foreach (var a in args) info.ArgumentList.Add(a);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The game did not start.");
        // Read and dropped, so that a full pipe never holds the game.
        child.OutputDataReceived += static (_, _) => { };
        child.ErrorDataReceived += static (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            if (frames is not null)
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                limit.CancelAfter(options.StartTimeout);
                await child.WaitForExitAsync(limit.Token);
                return (false, false, child.ExitCode);
            }
            var playing = false;
            if (!early)
            {
                // The play has begun once the log has its first line; a loaded machine may take a while.
                var deadline = Stopwatch.StartNew();
                while (!child.HasExited && deadline.Elapsed < options.StartTimeout)
                {
                    if (new FileInfo(events!) is { Exists: true, Length: > 0 })
                    {
                        playing = true;
                        break;
                    }
                    await Task.Delay(2, cancel);
                }
            }
            if (delay > TimeSpan.Zero) await Task.Delay(delay, cancel);
            if (child.HasExited) return (false, playing, child.ExitCode);
            child.Kill();
            await child.WaitForExitAsync(CancellationToken.None);
            return (true, playing, child.ExitCode);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
                child.WaitForExit();
            }
        }
    }

    private static void Fault(CampaignResult result, CampaignOptions options, int kill, string what)
    {
        var line = $"kill {kill}: {what}";
        result.Faults.Add(line);
        options.Progress?.Invoke(line);
    }

    /// <summary>Copies what a failing kill left, next to the data folder's files, for a look afterwards.</summary>
    private static void KeepEvidence(string folder, int kill, string store, string events)
    {
        var evidence = Path.Combine(folder, "faults", $"kill-{kill}");
        Directory.CreateDirectory(evidence);
        if (File.Exists(store)) File.Copy(store, Path.Combine(evidence, StoreFile), overwrite: true);
        if (File.Exists(events)) File.Copy(events, Path.Combine(evidence, EventsFile), overwrite: true);
    }
}
