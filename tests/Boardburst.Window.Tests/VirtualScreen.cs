using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Boardburst.Window.Tests;

/// <summary>
/// Makes sure there is an X display for the window: the one in DISPLAY if set, else a virtual
/// screen (Xvfb, 1280×1024×24) started for this test run and stopped when the process exits.
/// </summary>
internal static partial class VirtualScreen
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static string? _display;

    private static IntPtr _keepAlive;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    /// <summary>True when the display is a virtual screen started by this process.</summary>
    public static bool StartedHere => _xvfb is not null;

    /// <summary>Raised at process exit before a virtual screen started here is stopped.</summary>
    public static event Action? Stopping;

    /// <summary>The display the window opens on (":N").</summary>
    public static string Display
    {
        get
        {
            lock (Gate)
            {
                return _display ??= Start();
            }
        }
    }

    private static string Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;

        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: Xvfb picks a free display number and prints it when it is ready.
        // -terminate: the server ends when its last client goes, so that even a crashed test
        // run (which never reaches its exit handlers) leaves no server behind.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate" })
            psi.ArgumentList.Add(a);
        Process xvfb;
        try
        {
            xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("No DISPLAY and no Xvfb: install xvfb (bash scripts/test.sh does) or run under xvfb-run.", e);
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var readLine = xvfb.StandardOutput.ReadLineAsync();
        if (!readLine.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(readLine.Result))
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        _xvfb = xvfb;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // Whatever still talks to the display lets go of it before the display goes away.
            Stopping?.Invoke();
            try { _xvfb.Kill(); } catch (InvalidOperationException) { }
        };
        var display = ":" + readLine.Result.Trim();
        // This process's own connection keeps the server up between windows and child processes.
        _keepAlive = XOpenDisplay(display);
        if (_keepAlive == IntPtr.Zero)
        {
            xvfb.Kill();
            throw new InvalidOperationException($"Xvfb reported display {display} but it cannot be opened.");
        }
        // The window library reads the native environment, which the managed setter does not change.
        SetEnv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return display;
    }
}
