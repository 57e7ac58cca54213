using System.Diagnostics;
using Boardburst.Platform.Rendering;

namespace Boardburst.Window.Tests;

public sealed class AppWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-app").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string AppDll()
    {
        // The app is built next to this project's configuration: ../../app/bin/<Configuration>/<tfm>/boardburst.dll
        var here = AppContext.BaseDirectory;
        var config = new DirectoryInfo(here).Parent!.Name;
        var tfm = new DirectoryInfo(here).Name;
        var root = here;
        while (!File.Exists(Path.Combine(root, "Boardburst.slnx"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        return Path.Combine(root, "app", "bin", config, tfm, "boardburst.dll");
    }

    private (int Exit, string Output) RunApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        psi.Environment["DISPLAY"] = VirtualScreen.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(true);
            Assert.Fail("the app did not finish within 60 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void App_opens_the_window_at_the_asked_size_and_captures_the_last_frame()
    {
        var shot = Path.Combine(_dir, "demo.png");
        var (exit, output) = RunApp("--frames", "20", "--screenshot", shot, "--size", "270x480");
        Assert.True(exit == 0, output);
        Assert.Contains("Ran 20 frames", output);
        var t = Texture.FromPngFile(shot);
        Assert.Equal((270, 480), (t.Width, t.Height));
        // The demo shows more than one colour: something was drawn over the background.
        var distinct = new HashSet<string>();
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
        Assert.Equal(2, exit);
        Assert.Contains("--size", output);
    }
}
