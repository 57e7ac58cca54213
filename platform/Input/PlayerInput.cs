using System.Numerics;

namespace Boardburst.Platform.Input;

/// <summary>The input of the current frame, sampled once at its start.</summary>
public static class PlayerInput
{
    private static readonly InputFrame State = new();

    /// <summary>The primary pointer button went down this frame.</summary>
    public static bool PointerDown => State.PointerWentDown;

    /// <summary>The primary pointer button is held.</summary>
    public static bool PointerHeld => State.PointerHeld;

    /// <summary>The primary pointer button went up this frame.</summary>
    public static bool PointerUp => State.PointerWentUp;

    /// <summary>Pointer position in pixels, origin at the bottom left of the screen.</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>Pointer position as a screen point with depth 0.</summary>
    public static Vector3 PointerPosition3 => new(State.PointerPosition, 0f);

    /// <summary>How far the pointer moved since the previous frame, in pixels.</summary>
    public static Vector2 PointerDelta { get; private set; }

    /// <summary>True when <paramref name="key"/> went down this frame.</summary>
    public static bool KeyDown(Key key) => Contains(State.KeysDown, key);

    public static IReadOnlyList<Key> KeysDown => State.KeysDown;

    /// <summary>True while <paramref name="key"/> is held down.</summary>
    public static bool KeyHeld(Key key) => Contains(State.KeysHeld, key);

    /// <summary>True when <paramref name="key"/> went up this frame.</summary>
    public static bool KeyUp(Key key) => Contains(State.KeysUp, key);

    public static IReadOnlyList<Key> KeysHeld => State.KeysHeld;

    public static IReadOnlyList<Key> KeysUp => State.KeysUp;

    private static bool Contains(IReadOnlyList<Key> keys, Key key)
    {
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] == key) return true;
        return false;
    }

    internal static void Sample(IInputSource? source, int frame)
    {
        var before = State.PointerPosition;
        State.BeginFrame();
        source?.Sample(frame, State);
        PointerDelta = State.PointerPosition - before;
    }

    internal static void Reset()
    {
        State.Clear();
        PointerDelta = Vector2.Zero;
    }
}
