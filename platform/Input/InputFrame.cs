using System.Numerics;

namespace Boardburst.Platform.Input;

/// <summary>
/// What an input source reports for one frame. The source fills it in; the engine hands it out
/// through <see cref="PlayerInput"/>. Pointer positions are in pixels, origin at the bottom left.
/// </summary>
public sealed class InputFrame
{
    private readonly List<Key> _keysDown = new(8);
    private readonly List<Key> _keysUp = new(8);
    private readonly List<Key> _keysHeld = new(8);

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerWentDown { get; set; }

    /// <summary>The primary pointer button is held at the end of the sample.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The primary pointer button went up this frame.</summary>
    public bool PointerWentUp { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>Keys that went down this frame.</summary>
    public IReadOnlyList<Key> KeysDown => _keysDown;

    /// <summary>Keys that went up this frame.</summary>
    public IReadOnlyList<Key> KeysUp => _keysUp;

    /// <summary>Keys held at the end of the sample (a key that went down and up in one frame is not).</summary>
    public IReadOnlyList<Key> KeysHeld => _keysHeld;

    /// <summary>Reports that <paramref name="key"/> went down this frame; the held state is set apart (<see cref="SetKeyHeld"/>).</summary>
    public void AddKeyDown(Key key)
    {
        if (!_keysDown.Contains(key)) _keysDown.Add(key);
    }

    /// <summary>Reports that <paramref name="key"/> went up this frame; the held state is set apart (<see cref="SetKeyHeld"/>).</summary>
    public void AddKeyUp(Key key)
    {
        if (!_keysUp.Contains(key)) _keysUp.Add(key);
    }

    public void SetKeyHeld(Key key, bool held)
    {
        if (held)
        {
            if (!_keysHeld.Contains(key)) _keysHeld.Add(key);
        }
        else
        {
            _keysHeld.Remove(key);
        }
    }

    /// <summary>The key goes down now: a down edge unless it was already held, and held from now on.</summary>
    public void PressKey(Key key)
    {
        if (!_keysHeld.Contains(key)) AddKeyDown(key);
        SetKeyHeld(key, true);
    }

    /// <summary>The key comes up now: an up edge if it was held, and no longer held.</summary>
    public void ReleaseKey(Key key)
    {
        if (_keysHeld.Contains(key)) AddKeyUp(key);
        SetKeyHeld(key, false);
    }

    /// <summary>Clears the edges of the previous frame; held state and position carry over.</summary>
    internal void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        _keysDown.Clear();
        _keysUp.Clear();
    }

    internal void Clear()
    {
        BeginFrame();
        _keysHeld.Clear();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
    }
}
