using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>
/// Something to click. The event system clicks it when the pointer goes down and comes up on
/// it while it is interactable. Its target graphic shows its state by a tint: normal, pressed
/// (held down with the pointer on it) or disabled (not interactable).
/// </summary>
public sealed class Button : BehaviourComponent
{
    [SceneField] private bool interactable = true;
    [SceneField] private Graphic? targetGraphic;
    [SceneField] private Color normalColor = Color.White;
    [SceneField] private Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    [SceneField] private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;

    /// <summary>The listeners run on a click. Not copied: an instantiated button starts with none.</summary>
    public UIEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) _pressed = false;
            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the button's state; the graphic on the button's own object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { Exists: true } g ? g : SceneObject.GetComponent<Graphic>();
        set
        {
            if (TargetGraphic is { } old && !ReferenceEquals(old, value)) old.Tint = Color.White;
            targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor
    {
        get => normalColor;
        set { normalColor = value; ApplyTint(); }
    }

    public Color PressedColor
    {
        get => pressedColor;
        set { pressedColor = value; ApplyTint(); }
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set { disabledColor = value; ApplyTint(); }
    }

    /// <summary>True while the pointer holds the button down on it.</summary>
    public bool IsPressed => _pressed;

    /// <summary>True when a click would be taken now: interactable, enabled and on an active object.</summary>
    public bool CanClick => interactable && IsActiveAndEnabled;

    /// <summary>The tint the target graphic should carry in the current state.</summary>
    public Color CurrentTint => !interactable ? disabledColor : _pressed ? pressedColor : normalColor;

    internal void SetPressed(bool pressed)
    {
        pressed &= CanClick;
        if (_pressed == pressed) return;
        _pressed = pressed;
        ApplyTint();
    }

    /// <summary>Runs the click listeners if the button can be clicked; returns whether it was.</summary>
    internal bool Click()
    {
        if (!CanClick) return false;
        OnClick.Invoke();
        return true;
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (!IsAttached) return;
        if (TargetGraphic is { } g) g.Tint = CurrentTint;
    }
}
