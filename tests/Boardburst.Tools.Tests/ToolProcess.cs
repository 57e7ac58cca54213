/*
 * Starts the tool's dll under dotnet in the given working folder and returns its exit code, with
 * standard output followed by standard error.
 */
using System.Diagnostics;

namespace Boardburst.Tools.Tests;

/// <summary>Runs one of the tools built beside the tests (boardburst-bundles, boardburst-soundgen) and collects what it printed.</summary>
public static class ToolProcess
{
    public static (int Exit, string Output) Run(string tool, string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, tool + ".dll"));
        // Each argument is passed separately, without quoting, so an empty string arrives as an
        // empty argument.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the tool runs; a full pipe would otherwise block it.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            Assert.Fail($"{tool} did not finish within 120 s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
