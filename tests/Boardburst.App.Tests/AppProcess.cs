using System.Diagnostics;

namespace Boardburst.App.Tests;

/// <summary>Runs the built program as a child process and collects what it printed.</summary>
public static class AppProcess
{
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "boardburst.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("boardburst did not exit within 2 minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
