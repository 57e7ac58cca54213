using System.Diagnostics;

namespace Boardburst.App.Tests;

/// <summary>Runs the built program (or a project script) as a child process and collects what it printed.</summary>
public static class AppProcess
{
    public static (int ExitCode, string Output) Run(params string[] args) => RunWith(null, args);

    /// <summary>
    /// Runs the program with changed environment variables: a null value removes the variable
    /// from the child's environment.
    /// </summary>
    public static (int ExitCode, string Output) RunWith(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "boardburst.dll");
        return Start("dotnet", new[] { dll }.Concat(args), environment, null);
    }

    /// <summary>Runs another copy of the program (see <see cref="Boardburst.Testing.AppWithAssets"/>).</summary>
    public static (int ExitCode, string Output) RunCopy(string dll, params string[] args) => Start("dotnet", new[] { dll }.Concat(args), null, null);

    /// <summary>Starts the program and returns at once; what it prints is read and dropped, so that it never blocks on a full pipe.</summary>
    public static Process Begin(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "boardburst.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs one of the project's scripts (scripts/NAME) with bash, from the repository root.</summary>
    public static (int ExitCode, string Output) RunScript(string name, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var root = RepositoryRoot();
        return Start("bash", new[] { Path.Combine(root, "scripts", name) }.Concat(args), environment, root);
    }

    public static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Boardburst.slnx")))
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("the repository root is not above the test folder");
        return dir;
    }

    private static (int, string) Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string? workingDirectory)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory is not null) start.WorkingDirectory = workingDirectory;
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
            {
                if (value is null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not exit within 2 minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
