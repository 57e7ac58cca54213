using System.Runtime.InteropServices;
using Boardburst.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// The edges of the primary button and the keys since the last frame, gathered once per frame
/// before anything reads them, so that no press is lost however short it is.
/// </summary>
/// <remarks>
/// The window library keeps one state per button and key and overwrites it in its event
/// callback; its "pressed" query compares that state with the one at the previous poll. A press
/// and a release that reach the window in one poll (a quick click, a touchpad tap, a key tapped
/// between two frames) therefore leave no trace there. Keys are recovered from the library's
/// queue of keys pressed in the last poll. For the mouse button there is no such queue, but the
/// windowing layer underneath can keep a released button "stuck" until it is read (its sticky
/// mouse buttons); the library neither switches that on nor offers the call, so the latch does
/// both through the window's record. Only leading fields of that record are used, which the
/// windowing layer of this library version lays out the same on every platform, and they are
/// checked against what is known (the title, the cursor mode, the flags' ranges) before
/// anything is written. A record that does not match leaves the mouse to the library's own
/// edges, said once in the log.
/// </remarks>
internal static class InputLatch
{
    // The window record of the windowing layer (version 3.4, as built into the window library 5.5).
    private const int TitleOffset = 0x60;
    private const int StickyKeysOffset = 0x80;
    private const int StickyButtonsOffset = 0x84;
    private const int CursorModeOffset = 0x8C;
    private const int ButtonsOffset = 0x90;
    private const int ButtonCount = 8;
    private const int CursorNormal = 0x34001;
    private const byte Released = 0, Pressed = 1, Stuck = 3;

    private static readonly List<KeyboardKey> KeysPressed = new(16);
    private static nint _window;
    private static bool _heldBefore;

    /// <summary>True when quick clicks are caught (the window record matched).</summary>
    public static bool CatchesQuickClicks => _window != 0;

    /// <summary>The primary button went down since the last frame (also when it is up again already).</summary>
    public static bool PointerWentDown { get; private set; }

    /// <summary>The primary button went up since the last frame.</summary>
    public static bool PointerWentUp { get; private set; }

    /// <summary>The primary button is held now.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>True when <paramref name="key"/> went down since the last frame (also when it is up again already).</summary>
    public static bool KeyWentDown(KeyboardKey key) => KeysPressed.Contains(key) || RL.IsKeyPressed(key);

    /// <summary>
    /// Switches on the stuck release of the window just opened with <paramref name="title"/>,
    /// when its record is the one this latch knows.
    /// </summary>
    public static unsafe void Attach(string title)
    {
        _window = 0;
        _heldBefore = false;
        var window = (nint)RL.GetWindowHandle();
        if (!RecordMatches(window, title))
        {
            EngineLog.Warning("The window library is not the version this build knows: a click shorter than a frame may be missed.");
            return;
        }
        Marshal.WriteInt32(window, StickyButtonsOffset, 1);
        _window = window;
    }

    /// <summary>The window is gone: nothing is read from its record any more.</summary>
    public static void Detach() => _window = 0;

    /// <summary>Gathers the edges of the poll that ended the last frame. Once per frame, before the frame reads input.</summary>
    public static void Collect()
    {
        KeysPressed.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            KeysPressed.Add((KeyboardKey)k);

        var down = RL.IsMouseButtonPressed(MouseButton.Left);
        var up = RL.IsMouseButtonReleased(MouseButton.Left);
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        if (_window != 0 && Marshal.ReadByte(_window, ButtonsOffset) == Stuck)
        {
            // Read it as the windowing layer's own query does: the stuck release is spent.
            Marshal.WriteByte(_window, ButtonsOffset, Released);
            // A release came since the last frame; if the press before it was never seen
            // held, the whole click fell between two frames.
            up = true;
            if (!_heldBefore) down = true;
        }
        PointerWentDown = down;
        PointerWentUp = up;
        PointerHeld = held;
        _heldBefore = held;
    }

    private static bool RecordMatches(nint window, string title)
    {
        if (window == 0 || RL.RAYLIB_VERSION != "5.5") return false;
        if (Marshal.ReadInt32(window, CursorModeOffset) != CursorNormal) return false;
        if (Marshal.ReadInt32(window, StickyKeysOffset) is not (0 or 1)) return false;
        if (Marshal.ReadInt32(window, StickyButtonsOffset) is not (0 or 1)) return false;
        for (var i = 0; i < ButtonCount; i++)
            if (Marshal.ReadByte(window, ButtonsOffset + i) is not (Released or Pressed or Stuck)) return false;
        var text = Marshal.ReadIntPtr(window, TitleOffset);
        return text != 0 && string.Equals(Marshal.PtrToStringUTF8(text), title, StringComparison.Ordinal);
    }
}
