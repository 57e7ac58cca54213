using System.Collections.Concurrent;
using System.Reflection;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Routines;

/// <summary>
/// Calls parameterless methods of behaviours by name after a delay in scaled time. Calls keep
/// their schedule while the component is disabled and are dropped when it is destroyed.
/// </summary>
internal sealed class DelayedCallScheduler
{
    private const double TimeEpsilon = 1e-6;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private sealed class Call
    {
        public required BehaviourComponent Target;
        public required string Name;
        public required Action Action;
        public double Due;
        public long MinFrame;
        public bool Cancelled;
    }

    private readonly List<Call> _calls = new();

    public void Schedule(BehaviourComponent target, string methodName, float delaySeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = Methods.GetOrAdd((target.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2))
            ?? throw new MissingMethodException(
                $"Cannot schedule a delayed call: {target.GetType().FullName} has no parameterless method named '{methodName}'.");
        if (!target.Exists || target.IsDestroyPending) return;
        _calls.Add(new Call
        {
            Target = target,
            Name = methodName,
            Action = (Action)method.CreateDelegate(typeof(Action), target),
            Due = Engine.ScaledTimeExact + Math.Max(0f, delaySeconds),
            MinFrame = Engine.FrameCountOrZero + 1,
        });
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public void Cancel(BehaviourComponent target, string? methodName)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Target, target) && (methodName is null || c.Name == methodName))
                c.Cancelled = true;
    }

    public bool IsPending(BehaviourComponent target, string? methodName)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Target, target) && (methodName is null || c.Name == methodName))
                return true;
        return false;
    }

    public void Clear() => _calls.Clear();

    /// <summary>Runs the calls that are due, in the order they fall due (ties: scheduling order).</summary>
    public void RunDue()
    {
        if (_calls.Count == 0) return;
        var frame = Engine.FrameCountOrZero;
        var now = Engine.ScaledTimeExact + TimeEpsilon;
        while (true)
        {
            Call? next = null;
            var count = _calls.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _calls[i];
                if (c.Cancelled || c.MinFrame > frame || c.Due > now) continue;
                if (next is null || c.Due < next.Due) next = c;
            }
            if (next is null) break;
            next.Cancelled = true;
            if (next.Target.Exists && !next.Target.IsDestroyPending)
            {
                try
                {
                    next.Action();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"Delayed call {next.Name} of {next.Target} failed");
                }
            }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
