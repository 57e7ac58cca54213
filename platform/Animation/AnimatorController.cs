namespace Boardburst.Platform.Animation;

/// <summary>
/// The asset an <see cref="Animator"/> plays: named states, boolean parameters with their
/// defaults, transitions between states, and the default state entered at the start.
/// </summary>
/// <remarks>
/// Transitions are tried in the order added, those from the current state first, then those
/// from any state; the first whose conditions hold is taken. Transitions switch at once (no
/// cross-fade): the rig poses from one state at a time.
/// </remarks>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _statesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Names and default values of the boolean parameters.</summary>
    public IReadOnlyDictionary<string, bool> Parameters => _parameters;

    /// <summary>The state entered at the start; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; private set; }

    /// <summary>
    /// Adds a state. Its length must be positive; a state that does not loop holds its last frame.
    /// <paramref name="pose"/> names the pose a character rig shows in it, from the rig's pose table (null: the table decides by the state's name).
    /// </summary>
    public AnimatorController AddState(string name, float length, bool loop, bool isDefault = false, string? pose = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State '{name}' needs a positive length.");
        if (_statesByName.ContainsKey(name)) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        if (pose is { Length: 0 }) throw new ArgumentException($"State '{name}' names an empty pose.", nameof(pose));
        var state = new AnimatorState(name, length, loop, pose);
        _states.Add(state);
        _statesByName.Add(name, state);
        if (isDefault || DefaultState is null) DefaultState = state;
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_parameters.TryAdd(name, defaultValue)) throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        return this;
    }

    /// <summary>Adds a transition from <paramref name="from"/> (null: any state) to <paramref name="to"/> when every condition holds.</summary>
    public AnimatorController AddTransition(string? from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition(from, to, conditions));

    /// <summary>Adds a transition that also waits for the raw normalised time <paramref name="exitTime"/> of the state it leaves.</summary>
    public AnimatorController AddTransitionAfter(string from, float exitTime, string to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition(from, to, conditions, exitTime));

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (transition.From is not null && !_statesByName.ContainsKey(transition.From))
            throw new ArgumentException($"The transition leaves the unknown state '{transition.From}'.", nameof(transition));
        if (!_statesByName.ContainsKey(transition.To))
            throw new ArgumentException($"The transition enters the unknown state '{transition.To}'.", nameof(transition));
        if (transition.ExitTime is { } exit && (float.IsNaN(exit) || exit < 0f))
            throw new ArgumentException("The exit time cannot be negative.", nameof(transition));
        foreach (var c in transition.Conditions)
            if (!_parameters.ContainsKey(c.Parameter))
                throw new ArgumentException($"The transition tests the unknown parameter '{c.Parameter}'.", nameof(transition));
        _transitions.Add(transition);
        return this;
    }

    public AnimatorState? FindState(string name) => _statesByName.GetValueOrDefault(name);
}
