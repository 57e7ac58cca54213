using System.Diagnostics;

using Xunit;

namespace Boardburst.Testing;

/// <summary>Checks on what a program printed, and files that programs are tried on.</summary>
public static class ProgramOutput
{
    /// <summary>
    /// The output is one sentence that mentions <paramref name="mentions"/>: one line ending in a
    /// full stop, no stack trace and no exception's type name. Returns the line.
    /// </summary>
    public static string AssertOneSentence(string output, string mentions)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(lines.Length == 1, "one line expected:\n" + output);
        Assert.Contains(mentions, lines[0]);
        Assert.EndsWith(".", lines[0]);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
        return lines[0];
    }

    /// <summary>
    /// A line of a program's console without the UTC time stamp the engine log puts before its
    /// lines when the console is a pipe (as for a test reading a child process).
    /// </summary>
    public static string WithoutStamp(string line) =>
        System.Text.RegularExpressions.Regex.Replace(line, @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ", "");

    /// <summary>Makes a named pipe (FIFO) at <paramref name="path"/>: opening it waits for a program at its other end.</summary>
    public static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", [path])!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
