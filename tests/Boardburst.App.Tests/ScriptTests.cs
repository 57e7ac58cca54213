namespace Boardburst.App.Tests;

/// <summary>
/// The two scripts of the README say what they are doing before the long first build, and keep
/// the build's own chatter out of sight unless it fails. A stand-in <c>dotnet</c> first on the
/// PATH records what the scripts ask of it, so nothing is really built.
/// </summary>
public sealed class ScriptTests : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("bb-scripts").FullName;

    public ScriptTests()
    {
        // Prints a line for every call, as a build does; "build" fails when asked to.
        var stub = Path.Combine(_bin, "dotnet");
        File.WriteAllText(stub, """
            #!/usr/bin/env bash
            echo "stand-in dotnet $1: build output that should stay hidden"
            if [ "$1" = build ] && [ -n "${STUB_BUILD_FAILS:-}" ]; then echo "error CS0001: broken"; exit 1; fi
            exit 0
            """.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(_bin, true);

    private (int, string) Run(string script, bool buildFails, params string[] args)
    {
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = _bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["DISPLAY"] = ":0",
            ["STUB_BUILD_FAILS"] = buildFails ? "1" : null,
        };
        return AppProcess.RunScript(script, environment, args);
    }

    [Theory]
    [InlineData("play.sh", "Building the game", "run")]
    [InlineData("test.sh", "Running the tests", "test")]
    public void The_scripts_say_they_are_building_and_hide_a_build_that_succeeds(string script, string says, string then)
    {
        var (code, output) = Run(script, false, "--frames", "1");
        Assert.True(code == 0, output);
        Assert.Contains("Building", output);
        Assert.Contains(says, output);
        Assert.DoesNotContain("stand-in dotnet build", output);
        // After the build the script goes on to what it is for, and that speaks for itself.
        Assert.Contains($"stand-in dotnet {then}", output);
    }

    [Theory]
    [InlineData("play.sh")]
    [InlineData("test.sh")]
    public void A_build_that_fails_shows_its_output_and_fails_the_script(string script)
    {
        var (code, output) = Run(script, true);
        Assert.NotEqual(0, code);
        Assert.Contains("error CS0001: broken", output);
        Assert.DoesNotContain("stand-in dotnet run", output);
        Assert.DoesNotContain("stand-in dotnet test", output);
    }
}
