using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Torvex;

/// <summary>
/// Turns the primary pointer into two events per frame: <see cref="onPhoneDown"/> with the
/// position on the frame of a press, and <see cref="onPhoneMove"/> with the movement since the
/// previous frame while held, (0,0,0) otherwise. It has no update of its own: its owner calls
/// <see cref="PhoneUpdate"/> once per frame, so a release in a frame without that call is missed
/// until the next press.
/// </summary>
public sealed class PhoneTouch : BehaviourComponent
{
    /// <summary>Raised with the pointer position (pixels, z = 0) on the frame of a press.</summary>
    public readonly OnPhoneDown onPhoneDown = new();

    /// <summary>Raised on every <see cref="PhoneUpdate"/> with the pointer movement, or with (0,0,0).</summary>
    public readonly OnPhoneMove onPhoneMove = new();

    private Vector3 _downPos;
    private bool _down;

    /// <summary>The pointer position at the press, then at the last frame in which it moved.</summary>
    public Vector3 DownPos => _downPos;

    /// <summary>The primary button is held, as far as the calls so far have seen.</summary>
    public bool IsDown => _down;

    /// <summary>The per-frame step: press, release, or movement while held.</summary>
    public void PhoneUpdate()
    {
        if (PlayerInput.PointerDown)
        {
            _down = true;
            _downPos = PlayerInput.PointerPosition3;
            onPhoneDown.Invoke(_downPos);
        }
        if (PlayerInput.PointerUp)
        {
            _down = false;
        }
        else if (_down)
        {
            var position = PlayerInput.PointerPosition3;
            var delta = position - _downPos;
            if (delta.Length() > 0f) _downPos = position;
            onPhoneMove.Invoke(delta);
            return;
        }
        onPhoneMove.Invoke(Vector3.Zero);
    }

    /// <summary>
    /// A pointer event with one position or movement argument. Listeners run in the order they
    /// were added; changes during a run take effect from the next one.
    /// </summary>
    public abstract class PointerEvent
    {
        private readonly UIEvent<Vector3> _listeners = new();

        private protected PointerEvent() { }

        public int ListenerCount => _listeners.ListenerCount;

        public void AddListener(Action<Vector3> listener) => _listeners.AddListener(listener);

        /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; returns whether there was one.</summary>
        public bool RemoveListener(Action<Vector3> listener) => _listeners.RemoveListener(listener);

        public void RemoveAllListeners() => _listeners.RemoveAllListeners();

        public void Invoke(Vector3 value) => _listeners.Invoke(value);
    }

    /// <summary>The press event.</summary>
    public sealed class OnPhoneDown : PointerEvent
    {
    }

    /// <summary>The movement event.</summary>
    public sealed class OnPhoneMove : PointerEvent
    {
    }
}
