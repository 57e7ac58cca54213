using System.Collections.Concurrent;
using System.Reflection;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Routines;

/// <summary>
/// Calls parameterless methods of behaviours by name after a delay in scaled time. Calls keep
/// their schedule while the component is disabled and are dropped when it is destroyed.
/// </summary>
internal sealed class DelayedCallScheduler
{
    private const double TimeEpsilon = 1e-6;

    // One caller per behaviour type and method name, shared by every component of that type: a
    // component scheduling its first call (a board bursting for the first time, high up the tower)
    // makes nothing of its own, so what the scheduler holds does not grow with the components that
    // ever used it.
    private static readonly ConcurrentDictionary<(Type, string), Action<BehaviourComponent>?> Callers = new();

    private static readonly MethodInfo OpenCallerOf =
        typeof(DelayedCallScheduler).GetMethod(nameof(OpenCaller), BindingFlags.NonPublic | BindingFlags.Static)!;

    private sealed class Call
    {
        public BehaviourComponent Target = null!;
        public string Name = null!;
        public Action<BehaviourComponent> Caller = null!;
        public double Due;
        public long MinFrame;
        public bool Cancelled;
    }

    private readonly List<Call> _calls = new();

    // Finished calls are kept for the next ones, so a behaviour that schedules the same call over
    // and over (a board putting itself back a second after every burst) allocates nothing once it
    // has run.
    private readonly Stack<Call> _free = new();

    public void Schedule(BehaviourComponent target, string methodName, float delaySeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var caller = Callers.GetOrAdd((target.GetType(), methodName), static key => MakeCaller(key.Item1, key.Item2))
            ?? throw new MissingMethodException(
                $"Cannot schedule a delayed call: {target.GetType().FullName} has no parameterless method named '{methodName}'.");
        if (!target.Exists || target.IsDestroyPending) return;
        var call = _free.Count > 0 ? _free.Pop() : new Call();
        call.Target = target;
        call.Name = methodName;
        call.Caller = caller;
        call.Due = Engine.ScaledTimeExact + Math.Max(0f, delaySeconds);
        call.MinFrame = Engine.FrameCountOrZero + 1;
        call.Cancelled = false;
        _calls.Add(call);
    }

    private static Action<BehaviourComponent>? MakeCaller(Type type, string name)
    {
        var method = FindMethod(type, name);
        return method is null ? null : (Action<BehaviourComponent>)OpenCallerOf.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
    }

    /// <summary>Calls <paramref name="method"/> (declared on <typeparamref name="T"/>) on whichever component it is given.</summary>
    private static Action<BehaviourComponent> OpenCaller<T>(MethodInfo method) where T : class
    {
        var open = method.CreateDelegate<Action<T>>();
        return target => open((T)(object)target);
    }

    /// <summary>
    /// Fills the kept calls until <paramref name="count"/> can be pending at once without a new
    /// one, and gives the lists room for as many.
    /// </summary>
    public void Prepare(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _calls.EnsureCapacity(count);
        _free.EnsureCapacity(count);
        for (var n = _calls.Count + _free.Count; n < count; n++) _free.Push(new Call());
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

    public void Clear()
    {
        _calls.Clear();
        _free.Clear();
    }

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
                    next.Caller(next.Target);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"Delayed call {next.Name} of {next.Target} failed");
                }
            }
        }
        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled)
            {
                c.Target = null!;
                c.Caller = null!;
                _free.Push(c);
            }
            else _calls[kept++] = c;
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
