using System.Runtime.InteropServices;

namespace Boardburst.Window.Tests;

/// <summary>
/// Presses and releases on the X display itself (its test extension), as a person's mouse and
/// keyboard reach the window: the events queue up at the server until the window next polls, so
/// a press and a release sent between two frames arrive in one poll.
/// </summary>
internal static partial class FakeInput
{
    private const int LeftButton = 1;
    private const ulong SpaceKeysym = 0x20;

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeButtonEvent")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    /// <summary>The left button down and up again at once, where the pointer is.</summary>
    public static void Click() => Send(d =>
    {
        Sent(XTestFakeButtonEvent(d, LeftButton, 1, 0));
        Sent(XTestFakeButtonEvent(d, LeftButton, 0, 0));
    });

    /// <summary>The space bar down and up again at once.</summary>
    public static void TapSpace() => Send(d =>
    {
        var code = XKeysymToKeycode(d, SpaceKeysym);
        Assert.NotEqual(0, code);
        Sent(XTestFakeKeyEvent(d, code, 1, 0));
        Sent(XTestFakeKeyEvent(d, code, 0, 0));
    });

    // A display without the test extension refuses the event (0): the test would otherwise wait
    // for a press that never comes and fail far from the cause.
    private static void Sent(int status) => Assert.True(status != 0, $"The display {VirtualScreen.Display} refused a fake input event: it has no XTEST extension.");

    private static void Send(Action<IntPtr> events)
    {
        var display = XOpenDisplay(VirtualScreen.Display);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            events(display);
            // Both events are at the server, queued for the window, before the next frame polls.
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
