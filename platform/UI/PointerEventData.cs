using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>The pointer as the UI sees it: where it is, where it went down, what it pressed.</summary>
public sealed class PointerEventData
{
    public PointerEventData(UIEventSystem eventSystem)
    {
        EventSystem = eventSystem ?? throw new ArgumentNullException(nameof(eventSystem));
    }

    public UIEventSystem EventSystem { get; }

    /// <summary>Current position in pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the pointer last went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>True while the pointer button is held.</summary>
    public bool IsPressed { get; set; }

    /// <summary>The front-most graphic's object under the pointer when it went down; null when it went down on no UI or is up.</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The button that took the press, if any.</summary>
    public Button? PressedButton { get; set; }

    private RaycastResult? _currentHit;
    private bool _hitStale;

    /// <summary>The front-most hit under the current position, if any.</summary>
    /// <remarks>
    /// Looked up when first asked for after the event system's update: most frames nobody asks
    /// (the pointer is up and still), and a ray through every canvas each frame is not free.
    /// </remarks>
    public RaycastResult? CurrentHit
    {
        get
        {
            if (_hitStale)
            {
                _hitStale = false;
                _currentHit = EventSystem.FrontHit(Position);
            }
            return _currentHit;
        }
        set
        {
            _hitStale = false;
            _currentHit = value;
        }
    }

    /// <summary>The position changed or the frame moved on: the hit is looked up again when asked for.</summary>
    internal void ForgetHit() => _hitStale = true;
}
