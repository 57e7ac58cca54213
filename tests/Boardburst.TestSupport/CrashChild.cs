using System.Diagnostics;
using System.Text;

namespace Boardburst.Testing;

/// <summary>
/// Runs the crash child (tests/Boardburst.PrefsCrashChild, copied next to the tests as
/// crash-child/) and kills it at a chosen moment. The child prints "start N ok" once and
/// "done N ok" after every frame; every other whole line goes to the caller.
/// </summary>
public static class CrashChild
{
    // Generous: on a loaded machine starting a .NET process alone can take many seconds.
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "crash-child", "Boardburst.PrefsCrashChild.dll");

    /// <summary>What the child reported before it was killed: the frame it started from and the last frame it finished.</summary>
    public readonly record struct Run(int Start, int LastReported);

    /// <summary>
    /// Runs <paramref name="workers"/> workers side by side (each on its own folder, say) and
    /// returns their results; the first failure stops the others early and is thrown.
    /// </summary>
    public static async Task<T[]> RunWorkers<T>(int workers, Func<int, CancellationToken, Task<T>> worker)
    {
        using var stop = new CancellationTokenSource();
        return await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            try
            {
                return await worker(w, stop.Token);
            }
            catch
            {
                // One failure is enough to report; let the others stop early.
                stop.Cancel();
                throw;
            }
        })));
    }

    /// <summary>Starts the child with <paramref name="args"/>, waits for its first finished frame, waits <paramref name="delay"/> more and kills it.</summary>
    /// <param name="onLine">Told every other whole line the child printed, in order, on the reading thread.</param>
    public static async Task<Run> RunAndKill(IEnumerable<string> args, TimeSpan delay, CancellationToken stop, Action<string>? onLine = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path);
        foreach (var a in args) info.ArgumentList.Add(a);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(Timeout);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The crash child did not start.");
        var errors = new StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();

        var start = -1;
        var last = -1;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                // Only whole lines count: a kill may cut the last one short.
                var parts = line.Split(' ');
                if (parts.Length < 2 || parts[^1] != "ok") continue;
                if (parts.Length == 3 && parts[0] == "start" && int.TryParse(parts[1], out var s)) start = s;
                else if (parts.Length == 3 && parts[0] == "done" && int.TryParse(parts[1], out var n))
                {
                    Volatile.Write(ref last, n);
                    firstFrame.TrySetResult();
                }
                else onLine?.Invoke(line);
            }
        });

        try
        {
            await firstFrame.Task.WaitAsync(timeout.Token);
            await Task.Delay(delay, timeout.Token);
            if (child.HasExited)
                throw new InvalidOperationException($"The crash child exited on its own with code {child.ExitCode}: {Errors()}");
            child.Kill();
            await child.WaitForExitAsync(timeout.Token);
            // The pipe closes with the process; what it printed before the kill is read to the end.
            await reading.WaitAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            throw new TimeoutException($"The crash child did not answer within {Timeout.TotalSeconds} s: {Errors()}");
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
        return new Run(start, last);

        string Errors()
        {
            lock (errors) return errors.ToString();
        }
    }
}
