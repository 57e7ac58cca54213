using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: one current state whose time runs by the scaled
/// frame delta (times <see cref="Speed"/>) in the per-frame update, boolean parameters, and the
/// controller's transitions, tried after the time has advanced (at most one change per update).
/// </summary>
/// <remarks>
/// <see cref="NormalizedTime"/> is the raw time in the state divided by its length: 1 at the end
/// of the first play-through, and it keeps growing, for looping states too (2.5 is half-way
/// through the third loop). <see cref="CycleTime"/> is what a pose is drawn from: the fraction
/// of the current loop for a looping state, and at most 1 (the held last frame) for one that
/// does not loop. Entering a state, by a transition or by <see cref="Play"/>, starts it at 0.
/// Unknown parameter or state names are logged as warnings and ignored.
/// </remarks>
public sealed class Animator : BehaviourComponent
{
    [SceneField] private AnimatorController? _controller;

    private readonly Dictionary<string, bool> _values = new(StringComparer.Ordinal);
    private AnimatorController? _boundTo;
    private AnimatorState? _state;
    private double _time;

    /// <summary>Playback speed: 1 is normal, 0 holds the pose.</summary>
    public float Speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>The current state, or null without a controller.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureBound();
            return _state;
        }
    }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime
    {
        get
        {
            EnsureBound();
            return (float)_time;
        }
    }

    /// <summary>Time in the current state over its length; grows past 1 (see the class remarks).</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            return s is null ? 0f : (float)(_time / s.Length);
        }
    }

    /// <summary>The fraction of the current loop (looping state) or the raw time capped at 1 (other states).</summary>
    public float CycleTime
    {
        get
        {
            var s = CurrentState;
            if (s is null) return 0f;
            var raw = _time / s.Length;
            return (float)(s.Loop ? raw - Math.Floor(raw) : Math.Min(raw, 1d));
        }
    }

    /// <summary>The state and times a character rig is posed from.</summary>
    public AnimatorPose Pose => new(CurrentStateName ?? string.Empty, NormalizedTime, CycleTime);

    /// <summary>True when the current state has this name.</summary>
    public bool IsInState(string stateName) => CurrentState is { } s && s.Name == stateName;

    public void SetBool(string parameter, bool value)
    {
        EnsureBound();
        if (!_values.ContainsKey(parameter))
        {
            EngineLog.Warning($"Animator on '{SceneObject.Name}' has no parameter '{parameter}'.");
            return;
        }
        _values[parameter] = value;
    }

    public bool GetBool(string parameter)
    {
        EnsureBound();
        if (_values.TryGetValue(parameter, out var v)) return v;
        EngineLog.Warning($"Animator on '{SceneObject.Name}' has no parameter '{parameter}'.");
        return false;
    }

    /// <summary>Switches to <paramref name="stateName"/> at once, from its start; parameters are left as they are.</summary>
    public void Play(string stateName)
    {
        EnsureBound();
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            EngineLog.Warning($"Animator on '{SceneObject.Name}' has no state '{stateName}'.");
            return;
        }
        Enter(state);
    }

    /// <summary>Back to the default state and the parameters' defaults.</summary>
    public void Rebind()
    {
        _values.Clear();
        _boundTo = _controller;
        _state = null;
        _time = 0d;
        if (_controller is null) return;
        foreach (var (name, value) in _controller.Parameters) _values[name] = value;
        _state = _controller.DefaultState;
    }

    protected override void OnUpdate() => Advance(FrameTime.DeltaTime * Speed);

    /// <summary>Runs the state's time forward by <paramref name="seconds"/>, then takes the first transition that holds.</summary>
    internal void Advance(float seconds)
    {
        EnsureBound();
        if (_state is null || _controller is null) return;
        if (seconds > 0f) _time += seconds;
        var next = FindTransition();
        if (next is not null) Enter(next);
    }

    private AnimatorState? FindTransition()
    {
        var transitions = _controller!.Transitions;
        // Transitions out of the current state have precedence over those from any state.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From != _state!.Name : t.From is not null) continue;
                if (pass == 1 && t.To == _state!.Name) continue;
                if (t.ExitTime is { } exit && _time / _state!.Length < exit) continue;
                if (!ConditionsHold(t.Conditions)) continue;
                return _controller.FindState(t.To);
            }
        }
        return null;
    }

    private bool ConditionsHold(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!_values.TryGetValue(c.Parameter, out var v) || v != c.Value) return false;
        }
        return true;
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0d;
    }

    // The controller may arrive by an instantiation copy, which sets the field directly.
    private void EnsureBound()
    {
        if (!ReferenceEquals(_boundTo, _controller)) Rebind();
    }
}
