using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>
/// Turns the pointer into UI events once per frame: a press and a release on the same button
/// make one click. The button that takes a press is the nearest one at or above the front-most
/// graphic under the pointer. One event system works at a time (<see cref="Current"/>); a second
/// one stays idle until the first goes away.
/// </summary>
public sealed class UIEventSystem : BehaviourComponent
{
    private static readonly List<UIEventSystem> Working = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _pointer;

    /// <summary>The working event system, or null.</summary>
    public static UIEventSystem? Current
    {
        get
        {
            // The first enabled one works; when it goes, the next in line takes over.
            Working.RemoveAll(static s => !s.Exists);
            return Working.Count > 0 ? Working[0] : null;
        }
    }

    /// <summary>The working event system; one found in the loaded scenes, or a new one on an object "EventSystem" in the active scene.</summary>
    public static UIEventSystem FindOrCreate()
    {
        if (Current is { } current) return current;
        return SceneObject.FindFirst<UIEventSystem>() ?? new SceneObject("EventSystem").AddComponent<UIEventSystem>();
    }

    /// <summary>The pointer as of this frame's update.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    /// <summary>Fresh pointer data for the current pointer, with the press position at the current position too.</summary>
    public PointerEventData CreatePointerEventData()
    {
        var position = PlayerInput.PointerPosition;
        return new PointerEventData(this)
        {
            Position = position,
            PressPosition = position,
            Delta = PlayerInput.PointerDelta,
            IsPressed = PlayerInput.PointerHeld,
        };
    }

    /// <summary>Every hit at <paramref name="data"/>'s position across the canvases that have a raycaster, front-most first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        RaycastAll(data.Position, results);
    }

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Canvas.CollectFrontToBack(_canvases);
        foreach (var canvas in _canvases)
            canvas.SceneObject.GetComponent<UIRaycaster>()?.Raycast(screenPoint, results);
        _canvases.Clear();
    }

    /// <summary>True when some UI graphic is under the current pointer.</summary>
    public bool IsPointerOverUI()
    {
        RaycastAll(PlayerInput.PointerPosition, _hits);
        var any = _hits.Count > 0;
        _hits.Clear();
        return any;
    }

    protected override void OnEnable()
    {
        if (Current is { } working && !ReferenceEquals(working, this))
            EngineLog.Warning($"A second UI event system on '{Name}' stays idle while the one on '{working.Name}' works.");
        if (!Working.Contains(this)) Working.Add(this);
    }

    protected override void OnDisable()
    {
        Release(Pointer);
        Working.Remove(this);
    }

    protected override void OnDestroy() => Working.Remove(this);

    protected override void OnUpdate()
    {
        if (ReferenceEquals(Current, this)) Process();
    }

    private void Process()
    {
        var data = Pointer;
        var position = PlayerInput.PointerPosition;
        data.Position = position;
        data.Delta = PlayerInput.PointerDelta;
        data.ForgetHit();

        if (PlayerInput.PointerDown)
        {
            Release(data);
            data.IsPressed = true;
            data.PressPosition = position;
            data.PressedObject = data.CurrentHit?.SceneObject;
            data.PressedButton = ButtonOf(data.CurrentHit);
            data.PressedButton?.SetPressed(true);
        }
        else if (data.PressedButton is { Exists: true } held)
        {
            // The pressed look follows the pointer: off the button it shows normal again.
            held.SetPressed(ReferenceEquals(ButtonOf(data.CurrentHit), held));
        }

        if (PlayerInput.PointerUp)
        {
            var pressed = data.PressedButton;
            var released = ButtonOf(data.CurrentHit);
            Release(data);
            if (pressed is not null && ReferenceEquals(pressed, released))
                pressed.Click();
        }
    }

    private static void Release(PointerEventData data)
    {
        if (data.PressedButton is { Exists: true } pressed) pressed.SetPressed(false);
        data.PressedButton = null;
        data.PressedObject = null;
        data.IsPressed = false;
    }

    internal RaycastResult? FrontHit(Vector2 position)
    {
        RaycastAll(position, _hits);
        RaycastResult? front = _hits.Count > 0 ? _hits[0] : null;
        _hits.Clear();
        return front;
    }

    /// <summary>The nearest button at or above the hit object that can take a click now.</summary>
    private static Button? ButtonOf(RaycastResult? hit)
    {
        if (hit is not { } h) return null;
        for (var t = h.SceneObject.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } b)
                return b.CanClick ? b : null;
        }
        return null;
    }
}
