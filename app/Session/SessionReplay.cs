using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;
using Boardburst.Platform.Storage;

namespace Boardburst.App.Session;

/// <summary>
/// Plays a session back: every frame gets the recorded delta (through the host's frame clock)
/// and the recorded input, whatever the host measures or the mouse does. The host is asked to
/// stop after the session's last frame.
/// </summary>
public sealed class SessionReplay : IInputSource
{
    private readonly SessionFile _file;
    private readonly EngineHost? _host;
    private int _next;
    private int _nextDelta;
    private float _delta = HeadlessHost.DefaultFrameDelta;

    /// <param name="host">Asked to stop after the last frame; null for a replay driven by hand.</param>
    public SessionReplay(SessionFile file, EngineHost? host)
    {
        _file = file;
        _host = host;
    }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Puts the session's starting values in the store (when it has them): the game's keys it does not name are removed.</summary>
    public void ApplyStore()
    {
        if (_file.Store is null) return;
        foreach (var key in GameKeys.Ints) PreferenceStore.DeleteKey(key);
        foreach (var key in GameKeys.Floats) PreferenceStore.DeleteKey(key);
        foreach (var v in _file.Store)
        {
            if (v.IsFloat) PreferenceStore.SetFloat(v.Key, v.Float);
            else PreferenceStore.SetInt(v.Key, v.Int);
        }
    }

    /// <summary>The host's frame clock: the delta the session gives for <paramref name="frame"/>.</summary>
    public float Clock(int frame, float measured)
    {
        var lines = _file.Lines;
        while (_nextDelta < lines.Count && lines[_nextDelta].Frame <= frame)
        {
            if (lines[_nextDelta].Kind == SessionKind.Delta) _delta = lines[_nextDelta].Delta;
            _nextDelta++;
        }
        return _delta;
    }

    public void Sample(int frame, InputFrame state)
    {
        var lines = _file.Lines;
        while (_next < lines.Count && lines[_next].Frame <= frame)
        {
            var line = lines[_next++];
            // Every pointer line says where the pointer is; what it adds is whether it is down.
            if (line.Kind is SessionKind.Press or SessionKind.Move or SessionKind.Release or SessionKind.Hold or SessionKind.Free)
                state.PointerPosition = line.Position;
            switch (line.Kind)
            {
                case SessionKind.Press:
                    state.PointerWentDown = true;
                    state.PointerHeld = true;
                    break;
                case SessionKind.Release:
                    state.PointerWentUp = true;
                    state.PointerHeld = false;
                    break;
                case SessionKind.Hold:
                    state.PointerHeld = true;
                    break;
                case SessionKind.Free:
                    state.PointerHeld = false;
                    break;
                case SessionKind.KeyDown:
                    state.PressKey(line.Key);
                    break;
                case SessionKind.KeyUp:
                    state.ReleaseKey(line.Key);
                    break;
            }
        }
        FramesPlayed = frame;
        if (frame >= _file.LastFrame) _host?.RequestStop();
    }
}
