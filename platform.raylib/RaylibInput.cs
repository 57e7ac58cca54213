using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// The mouse as the primary pointer and the keyboard, read from the window. The edges come from
/// <see cref="InputLatch"/>, so a click or a key tapped between two frames still counts once: the
/// press and the release both show in the frame that follows (the pointer where it is then).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeyMap();

    public void Sample(int frame, InputFrame state)
    {
        var mouse = RL.GetMousePosition();
        // The window counts y from the top; the platform from the bottom.
        state.PointerPosition = new Vector2(mouse.X, Screen.Height - mouse.Y);
        if (InputLatch.PointerWentDown) state.PointerWentDown = true;
        if (InputLatch.PointerWentUp) state.PointerWentUp = true;
        state.PointerHeld = InputLatch.PointerHeld;
        foreach (var (key, native) in Keys)
        {
            var down = InputLatch.KeyWentDown(native);
            var held = RL.IsKeyDown(native);
            if (down) state.AddKeyDown(key);
            // A key that went down and is up again went up too, in the same frame.
            if (RL.IsKeyReleased(native) || (down && !held)) state.AddKeyUp(key);
            state.SetKeyHeld(key, held);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding an offset pairs the right keys only while both enums number these runs
        // consecutively in the same order: i = 2 must be C in both.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        return map.ToArray();
    }
}
