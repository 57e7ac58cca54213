using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// Finds out, before the window library is touched, whether there is an X display that answers.
/// The window library crashes the whole process when it is started without one, so the window
/// host asks here first and refuses with a sentence the player can act on.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>What to do about it, appended to every answer.</summary>
    public const string Advice =
        "run the game in a desktop session, or under a virtual screen with xvfb-run -a (for example: xvfb-run -a bash scripts/play.sh --frames 300 --screenshot shot.png)";

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Null when a window can be opened; otherwise one sentence that says what is missing and how
    /// to run under a virtual screen.
    /// </summary>
    public static string? Problem()
    {
        // Only the X11 build of the window library is shipped for Linux; other systems bring their own window system.
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrWhiteSpace(wayland)
                ? $"No display to open the window on (DISPLAY is not set); {Advice}."
                : $"No X display to open the window on (DISPLAY is not set, and the window needs X; WAYLAND_DISPLAY={wayland} is not enough); {Advice}.";
        }

        if (SocketProblem(display) is { } socket) return $"The display DISPLAY={display} does not answer ({socket}); {Advice}.";

        IntPtr connection;
        try
        {
            connection = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X library libX11.so.6 is missing, so no window can be opened (bash scripts/play.sh installs it, or apt-get install libx11-6); {Advice}.";
        }
        if (connection == IntPtr.Zero)
            return $"The display DISPLAY={display} refused the connection (is this user allowed on it? check XAUTHORITY); {Advice}.";
        // The probe only wanted to know that the display answers; closing its connection has
        // nothing left to report.
        _ = XCloseDisplay(connection);
        return null;
    }

    /// <summary>Tries the X server's socket, so that a display that is gone fails fast instead of hanging.</summary>
    private static string? SocketProblem(string display)
    {
        // [host]:number[.screen]; "unix" or an empty host is the local socket.
        var colon = display.LastIndexOf(':');
        if (colon < 0) return $"\"{display}\" is not of the form :N or host:N";
        var host = display[..colon];
        var numberText = display[(colon + 1)..];
        var dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            return $"\"{display}\" is not of the form :N or host:N";
        // A path-like host is a launcher's socket; only the X library knows how to reach it.
        if (host.Contains('/')) return null;

        if (host.Length == 0 || host == "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            // Servers listen on the socket file, on the abstract name of the same path, or both.
            if (TryConnect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix)) return null;
            if (TryConnect(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix)) return null;
            return $"no X server listens on {path}";
        }
        try
        {
            using var client = new TcpClient();
            if (client.ConnectAsync(host, 6000 + number).Wait(ConnectTimeout)) return null;
            return $"no X server answered on {host} port {6000 + number} within {ConnectTimeout.TotalSeconds:0} s";
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            return $"no X server on {host} port {6000 + number}: {s.Message}";
        }
        catch (SocketException s)
        {
            return $"no X server on {host} port {6000 + number}: {s.Message}";
        }
    }

    private static bool TryConnect(EndPoint endPoint, AddressFamily family)
    {
        try
        {
            using var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
            return socket.ConnectAsync(endPoint).Wait(ConnectTimeout);
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);
}
