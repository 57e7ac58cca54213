using System.Numerics;
using Boardburst.Platform.Input;

namespace Boardburst.App.Session;

/// <summary>
/// Writes a session as it is played: it sits between the host and the real input source, passes
/// every frame's input through unchanged and notes what changed since the frame before, and it
/// notes every frame's delta through the host's frame clock. The lines written give back the
/// same input, frame for frame, when <see cref="SessionReplay"/> plays them.
/// </summary>
public sealed class SessionRecorder : IInputSource, IDisposable
{
    private readonly IInputSource _inner;
    private readonly StreamWriter _writer;
    private bool _held;
    private Vector2 _position;
    private readonly List<Key> _keysHeld = new();
    private float _lastDelta = float.NaN;
    private int _lastFrame;

    public SessionRecorder(IInputSource inner, string path, SessionFile header) : this(inner, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), header)
    {
    }

    /// <summary>Writes to <paramref name="output"/>, which the recorder closes when it is disposed.</summary>
    public SessionRecorder(IInputSource inner, Stream output, SessionFile header)
    {
        _inner = inner;
        _writer = new StreamWriter(output);
        foreach (var line in header.HeaderLines()) _writer.WriteLine(line);
        // The header goes out at once: a sink that refuses writes is known before the first frame.
        _writer.Flush();
    }

    /// <summary>The host's frame clock: the measured delta is noted and run unchanged.</summary>
    public float Clock(int frame, float measured)
    {
        if (!measured.Equals(_lastDelta))
        {
            Write(new SessionLine(frame, SessionKind.Delta, Delta: measured));
            _lastDelta = measured;
        }
        _lastFrame = Math.Max(_lastFrame, frame);
        return measured;
    }

    public void Sample(int frame, InputFrame state)
    {
        _inner.Sample(frame, state);
        _lastFrame = Math.Max(_lastFrame, frame);
        var pos = state.PointerPosition;
        var held = _held;
        if (state.PointerWentDown && state.PointerWentUp)
        {
            // Both edges in one frame: the order follows from whether it was held before.
            if (held)
            {
                Write(new SessionLine(frame, SessionKind.Release, pos));
                Write(new SessionLine(frame, SessionKind.Press, pos));
            }
            else
            {
                Write(new SessionLine(frame, SessionKind.Press, pos));
                Write(new SessionLine(frame, SessionKind.Release, pos));
                held = false;
            }
        }
        else if (state.PointerWentDown)
        {
            Write(new SessionLine(frame, SessionKind.Press, pos));
            held = true;
        }
        else if (state.PointerWentUp)
        {
            Write(new SessionLine(frame, SessionKind.Release, pos));
            held = false;
        }
        else if (pos != _position)
        {
            Write(new SessionLine(frame, SessionKind.Move, pos));
        }
        if (state.PointerWentDown && state.PointerWentUp && _held) held = true;
        if (held != state.PointerHeld) Write(new SessionLine(frame, state.PointerHeld ? SessionKind.Hold : SessionKind.Free, pos));
        _held = state.PointerHeld;
        _position = pos;

        foreach (var key in state.KeysUp)
            if (_keysHeld.Contains(key) && !state.KeysDown.Contains(key)) Write(new SessionLine(frame, SessionKind.KeyUp, Key: key));
        foreach (var key in state.KeysDown)
        {
            if (_keysHeld.Contains(key) && state.KeysUp.Contains(key)) Write(new SessionLine(frame, SessionKind.KeyUp, Key: key));
            Write(new SessionLine(frame, SessionKind.KeyDown, Key: key));
            if (!state.KeysHeld.Contains(key)) Write(new SessionLine(frame, SessionKind.KeyUp, Key: key));
        }
        // A key let go while the window was not looking (no edge) is still let go.
        foreach (var key in _keysHeld)
            if (!state.KeysHeld.Contains(key) && !state.KeysUp.Contains(key) && !state.KeysDown.Contains(key)) Write(new SessionLine(frame, SessionKind.KeyUp, Key: key));
        _keysHeld.Clear();
        _keysHeld.AddRange(state.KeysHeld);
    }

    private void Write(SessionLine line) => _writer.WriteLine(SessionFile.FormatLine(line));

    /// <summary>Writes the end line and closes the file.</summary>
    public void Dispose()
    {
        _writer.WriteLine("end " + _lastFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _writer.Dispose();
    }
}
