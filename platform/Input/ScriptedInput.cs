using System.Numerics;

namespace Boardburst.Platform.Input;

/// <summary>
/// Input from a script: presses, moves, releases, keys going down and up, each at a given frame. Used by
/// tests and by the autoplay mode. An event scheduled for a frame that has passed is applied at
/// the next sample, so nothing is ever lost.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private enum Kind
    {
        Press,
        Move,
        Release,
        KeyDown,
        KeyUp,
    }

    private readonly record struct Event(int Frame, long Order, Kind Kind, Vector2 Position, Key Key);

    private readonly List<Event> _events = new();
    private long _order;

    /// <summary>Events not yet applied.</summary>
    public int PendingCount => _events.Count;

    /// <summary>Presses the pointer at <paramref name="position"/> (pixels, origin bottom left) in frame <paramref name="frame"/>.</summary>
    public ScriptedInput Press(int frame, Vector2 position) => Add(frame, Kind.Press, position, Key.None);

    public ScriptedInput Move(int frame, Vector2 position) => Add(frame, Kind.Move, position, Key.None);

    /// <summary>Releases the pointer (at its current position, or at <paramref name="position"/>).</summary>
    public ScriptedInput Release(int frame, Vector2? position = null) =>
        Add(frame, Kind.Release, position ?? new Vector2(float.NaN), Key.None);

    /// <summary>A key press: <paramref name="key"/> goes down in <paramref name="frame"/> and up in the next frame.</summary>
    public ScriptedInput KeyDown(int frame, Key key) => KeyHold(frame, key).KeyUp(frame + 1, key);

    /// <summary><paramref name="key"/> goes down in <paramref name="frame"/> and stays held until <see cref="KeyUp"/>.</summary>
    public ScriptedInput KeyHold(int frame, Key key) => Add(frame, Kind.KeyDown, default, key);

    /// <summary>Lets <paramref name="key"/> go in <paramref name="frame"/>.</summary>
    public ScriptedInput KeyUp(int frame, Key key) => Add(frame, Kind.KeyUp, default, key);

    /// <summary>Press in <paramref name="frame"/>, release in the next frame.</summary>
    public ScriptedInput Tap(int frame, Vector2 position) => Press(frame, position).Release(frame + 1, position);

    /// <summary>Press at <paramref name="from"/>, move in a straight line over <paramref name="frames"/> frames, release at <paramref name="to"/>.</summary>
    public ScriptedInput Drag(int frame, Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        Press(frame, from);
        for (var i = 1; i <= frames; i++)
            Move(frame + i, Vector2.Lerp(from, to, i / (float)frames));
        return Release(frame + frames + 1, to);
    }

    private ScriptedInput Add(int frame, Kind kind, Vector2 position, Key key)
    {
        _events.Add(new Event(frame, _order++, kind, position, key));
        return this;
    }

    public void Sample(int frame, InputFrame state)
    {
        if (_events.Count == 0) return;
        _events.Sort(static (a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));
        var applied = 0;
        foreach (var e in _events)
        {
            if (e.Frame > frame) break;
            applied++;
            switch (e.Kind)
            {
                case Kind.Press:
                    state.PointerPosition = e.Position;
                    if (!state.PointerHeld) state.PointerWentDown = true;
                    state.PointerHeld = true;
                    break;
                case Kind.Move:
                    state.PointerPosition = e.Position;
                    break;
                case Kind.Release:
                    if (!float.IsNaN(e.Position.X)) state.PointerPosition = e.Position;
                    if (state.PointerHeld) state.PointerWentUp = true;
                    state.PointerHeld = false;
                    break;
                case Kind.KeyDown:
                    state.PressKey(e.Key);
                    break;
                case Kind.KeyUp:
                    state.ReleaseKey(e.Key);
                    break;
            }
        }
        _events.RemoveRange(0, applied);
    }
}
