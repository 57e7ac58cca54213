using System.Numerics;

namespace Boardburst.Platform.Input;

/// <summary>
/// What an input source reports for one frame. The source fills it in; the engine hands it out
/// through <see cref="PlayerInput"/>. Pointer positions are in pixels, origin at the bottom left.
/// </summary>
public sealed class InputFrame
{
    private readonly List<Key> _keysDown = new(8);

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerWentDown { get; set; }

    /// <summary>The primary pointer button is held at the end of the sample.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer button went up this frame.</summary>
    public bool PointerWentUp { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlyList<Key> KeysDown => _keysDown;

    public void AddKeyDown(Key key)
    {
        if (!_keysDown.Contains(key)) _keysDown.Add(key);
    }

    /// <summary>Clears the edges of the previous frame; held state and position carry over.</summary>
    internal void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        _keysDown.Clear();
    }

    internal void Clear()
    {
        BeginFrame();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
    }
}
