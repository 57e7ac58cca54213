using System.Diagnostics;
using Boardburst.Platform.Rendering;
using Boardburst.Testing;

namespace Boardburst.Window.Tests;

/// <summary>
/// The Linux player build as a player gets it: the archive that scripts/publish.sh leaves in
/// dist/ (made once for the whole run, a minute or two), unpacked into an empty folder and
/// started from there with no .NET on the PATH: headless for a few attempts of the bot, and in
/// the window for a picture of the aiming view, which must look as the normal build's does.
/// </summary>
public sealed class PlayerBuildTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-player").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly Lazy<(string? Archive, string Output)> Published = new(Publish);

    /// <summary>The archive of this source tree, made by the publish script at its first use in this run.</summary>
    private static string Archive()
    {
        var (archive, output) = Published.Value;
        Assert.True(archive is not null, "bash scripts/publish.sh linux-x64 failed:\n" + output);
        return archive!;
    }

    private static (string?, string) Publish()
    {
        var root = AppWindowTests.RepositoryRoot();
        var dist = Path.Combine(root, "dist");
        const string pattern = "boardburst-*-linux-x64.tar.gz";
        // Only the archive this run makes may be found afterwards, whatever an earlier one was called.
        if (Directory.Exists(dist))
            foreach (var old in Directory.GetFiles(dist, pattern)) File.Delete(old);
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "scripts/publish.sh", "linux-x64" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(20)))
        {
            p.Kill(true);
            return (null, "the publish script did not finish within 20 minutes");
        }
        p.WaitForExit();
        var output = stdout.Result + stderr.Result;
        var made = Directory.Exists(dist) ? Directory.GetFiles(dist, pattern) : [];
        return (p.ExitCode == 0 && made.Length == 1 ? made[0] : null, output);
    }

    /// <summary>Unpacks the archive into an empty folder, as a player does, and returns the folder it made.</summary>
    private string Unpack()
    {
        var into = Path.Combine(_dir, "unpacked");
        Directory.CreateDirectory(into);
        var (exit, output) = Run("tar", ["-xzf", Archive(), "-C", into], display: null, isolated: false);
        Assert.True(exit == 0, output);
        var top = Directory.GetDirectories(into);
        Assert.Single(top);
        return top[0];
    }

    /// <summary>
    /// Runs <paramref name="file"/>; <paramref name="isolated"/> gives it an environment that has
    /// no .NET in it: the PATH is an empty folder and no variable points at an installed runtime.
    /// </summary>
    private (int Exit, string Output) Run(string file, IEnumerable<string> args, string? display, bool isolated = true)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (isolated)
        {
            var emptyPath = Path.Combine(_dir, "no-dotnet-here");
            Directory.CreateDirectory(emptyPath);
            psi.Environment["PATH"] = emptyPath;
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
                psi.Environment.Remove(key);
            if (display is null) psi.Environment.Remove("DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(true);
            Assert.Fail($"{file} did not finish within {Patience.TotalMinutes} minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_archive_holds_the_executable_the_data_this_platforms_window_library_and_the_players_text_only()
    {
        var folder = Unpack();
        Assert.Matches(@"^boardburst-[^-]+-linux-x64$", Path.GetFileName(folder));
        var exe = Path.Combine(folder, "boardburst");
        Assert.True(File.Exists(exe));
        if (!OperatingSystem.IsWindows())
            Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0, "boardburst is not executable");
        Assert.True(File.Exists(Path.Combine(folder, "libraylib.so")));
        Assert.True(File.Exists(Path.Combine(folder, "assets", "Scenes", "Game.json")));
        Assert.Contains("./boardburst", File.ReadAllText(Path.Combine(folder, "PLAYING.txt")));
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).ToArray();
        // The window library ships five platforms' native libraries; none of the others' may come along.
        Assert.DoesNotContain(files, f => Path.GetFileName(f).Equals("raylib.dll", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(files, f => f.EndsWith(".dylib", StringComparison.Ordinal) || f.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f.StartsWith("runtimes" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    [Fact]
    public void The_unpacked_build_plays_headless_and_draws_the_aiming_view_as_the_normal_build_does_without_dotnet_on_the_path()
    {
        var folder = Unpack();
        var exe = Path.Combine(folder, "boardburst");

        var (exit, output) = Run(exe, ["--headless", "--autoplay", "3", "--seed", "1", "--data-dir", Path.Combine(_dir, "headless")], null);
        Assert.True(exit == 0, output);
        Assert.Contains("Autoplay: 3 attempts played", output);
        Assert.Contains("\"GOLDCOINNUM\"", File.ReadAllText(Path.Combine(_dir, "headless", "preferences.json")));
        // The precompiled code runs the first attempts before the runtime replaces it, and it can
        // allocate where the JIT's code does not (a boxed enum in a generated equality did, at
        // every frame): the normal build's steady-allocation tests cannot see that.
        var (bytes, frames) = SteadyBytesLine.Read(output);
        Assert.True(bytes == 0, $"attempts 2 and 3 of the player build allocated {bytes} B in {frames} frames (all threads):\n{output}");

        // Four seconds into the first attempt: the tower is built and the fade into the aiming view is over.
        string[] window = ["--frames", "340", "--size", "270x480"];
        var shot = Path.Combine(_dir, "player.png");
        (exit, output) = Run(exe, [.. window, "--screenshot", shot, "--data-dir", Path.Combine(_dir, "window")], VirtualScreen.Display);
        Assert.True(exit == 0, output);

        // The same frames of the normal build, started through the SDK as the developers do.
        var normalShot = Path.Combine(_dir, "normal.png");
        (exit, output) = Run("dotnet", [AppWindowTests.AppDll(), .. window, "--screenshot", normalShot, "--data-dir", Path.Combine(_dir, "normal")], VirtualScreen.Display, isolated: false);
        Assert.True(exit == 0, output);

        CaptureKeeper.Keep(shot);
        CaptureKeeper.Keep(normalShot);
        var player = Texture.FromImageFile(shot);
        var normal = Texture.FromImageFile(normalShot);
        Assert.Equal((270, 480), (player.Width, player.Height));
        Assert.Equal((normal.Width, normal.Height), (player.Width, player.Height));
        // The cursor sweeps and the clouds drift with the real clock, so the two pictures are not
        // equal to the pixel: they must agree nearly everywhere, and show the level, not the
        // loading screen's plain night blue.
        var colours = new HashSet<string>();
        var alike = 0;
        var samples = 0;
        for (var y = 0; y < player.Height; y += 6)
            for (var x = 0; x < player.Width; x += 6)
            {
                var a = player.GetPixel(x, y);
                var b = normal.GetPixel(x, y);
                colours.Add(a.ToHex());
                samples++;
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.15f) alike++;
            }
        Assert.True(colours.Count > 200, $"{colours.Count} colours in the player build's picture");
        Assert.True(alike > samples * 0.9, $"{alike} of {samples} sampled pixels agree with the normal build's picture");
    }
}
