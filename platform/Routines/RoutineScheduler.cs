using System.Collections;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Routines;

/// <summary>
/// Steps the resumable routines of all behaviours. Every wait (but the end of the frame) resumes
/// at the earliest in the frame after the one it was yielded in, so a routine never runs twice
/// in one pass. Nothing here allocates while routines run; only starting one does.
/// <para>
/// A routine that ends early (stopped singly or with all of its owner's, by its owner being
/// disabled or destroyed, by the engine stopping, or by an exception anywhere in its stack of
/// nested routines) is unwound: every enumerator on its stack is disposed, innermost first, so
/// each <c>finally</c> block runs in the order a plain call stack would run it. Work that holds
/// a flag or a request across waits can rely on that to give it back whatever happens.
/// </para>
/// </summary>
internal sealed class RoutineScheduler
{
    private const double TimeEpsilon = 1e-6;

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Instruction,
        Handle,
    }

    private sealed class Routine
    {
        public required RoutineHandle Handle;
        public IEnumerator Top = null!;
        public List<IEnumerator>? Stack;
        public WaitKind Wait;
        public long MinFrame;
        public double Deadline;
        public WaitInstruction? Instruction;
        public RoutineHandle? Awaited;

        // True while one of its enumerators runs: a stop asked for from inside is carried out
        // when that step returns, because a running iterator cannot be disposed.
        public bool Stepping;
        public bool Unwound;
    }

    private readonly List<Routine> _routines = new();
    private bool _inEndOfFramePass;

    public int Count => _routines.Count;

    public RoutineHandle Start(BehaviourComponent owner, IEnumerator body)
    {
        var routine = new Routine { Handle = new RoutineHandle(owner), Top = body };
        routine.Handle.State = routine;
        _routines.Add(routine);
        Advance(routine);
        return routine.Handle;
    }

    public static void Stop(RoutineHandle handle)
    {
        if (handle.IsDone) return;
        StopRoutine((Routine)handle.State!);
    }

    public void StopAll(BehaviourComponent owner)
    {
        // Unwinding runs user code, which may start or stop routines: walk by index and re-read the count.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Handle.Owner, owner) && !r.Handle.IsDone) StopRoutine(r);
        }
    }

    /// <summary>Stops and unwinds every routine (the engine stopping).</summary>
    public void Clear()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Handle.IsDone) StopRoutine(r);
        }
        _routines.Clear();
    }

    private static void StopRoutine(Routine r)
    {
        r.Handle.IsDone = true;
        r.Handle.WasStopped = true;
        if (!r.Stepping) Unwind(r);
    }

    /// <summary>
    /// Disposes the enumerators of a routine that has ended, innermost first. A <c>finally</c>
    /// block that throws is logged and the callers' blocks still run.
    /// </summary>
    private static void Unwind(Routine r)
    {
        if (r.Unwound) return;
        r.Unwound = true;
        DisposeQuietly(r, r.Top);
        if (r.Stack is { } stack)
        {
            for (var i = stack.Count - 1; i >= 0; i--)
                DisposeQuietly(r, stack[i]);
            stack.Clear();
        }
        r.Instruction = null;
        r.Awaited = null;
    }

    private static void DisposeQuietly(Routine r, IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try
        {
            d.Dispose();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Routine {MethodOf(OuterOf(r))} of {r.Handle.Owner} failed while unwinding {MethodOf(e)}");
        }
    }

    private static IEnumerator OuterOf(Routine r) => r.Stack is { Count: > 0 } s ? s[0] : r.Top;

    /// <summary>
    /// The method that made an enumerator: the compiler names an iterator's class after it
    /// ("&lt;Outer&gt;d__3", or "&lt;&lt;Test&gt;g__Inner|4_0&gt;d" for a local function).
    /// </summary>
    internal static string MethodOf(IEnumerator e)
    {
        var name = e.GetType().Name;
        var end = name.LastIndexOf(">d__", StringComparison.Ordinal);
        if (end < 0) end = name.LastIndexOf(">d", StringComparison.Ordinal);
        if (end <= 0 || name[0] != '<') return name;
        var inner = name[1..end];
        var local = inner.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var start = local + 4;
            var bar = inner.IndexOf('|', start);
            return bar < 0 ? inner[start..] : inner[start..bar];
        }
        return inner;
    }

    /// <summary>The routine pass of the frame (step 4).</summary>
    public void RunFramePass()
    {
        var frame = Engine.FrameCountOrZero;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Handle.IsDone || r.Wait == WaitKind.EndOfFrame || frame < r.MinFrame) continue;
            if (IsReady(r)) Advance(r);
        }
        _routines.RemoveAll(static r => r.Handle.IsDone);
    }

    /// <summary>The end-of-frame pass (step 7).</summary>
    public void RunEndOfFramePass()
    {
        var frame = Engine.FrameCountOrZero;
        _inEndOfFramePass = true;
        try
        {
            var count = _routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.Handle.IsDone || r.Wait != WaitKind.EndOfFrame || frame < r.MinFrame) continue;
                Advance(r);
            }
        }
        finally
        {
            _inEndOfFramePass = false;
        }
    }

    private static bool IsReady(Routine r) => r.Wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.ScaledTime => Engine.ScaledTimeExact + TimeEpsilon >= r.Deadline,
        WaitKind.RealTime => Engine.RealTimeExact + TimeEpsilon >= r.Deadline,
        WaitKind.Instruction => !r.Instruction!.KeepWaiting,
        WaitKind.Handle => r.Awaited!.IsDone,
        _ => false,
    };

    private void Advance(Routine r)
    {
        var owner = r.Handle.Owner;
        while (!r.Handle.IsDone)
        {
            bool moved;
            r.Stepping = true;
            try
            {
                moved = r.Top.MoveNext();
            }
            catch (Exception e)
            {
                r.Stepping = false;
                r.Handle.Fault = e;
                r.Handle.IsDone = true;
                // The enumerator that threw has run its own finally blocks; its callers' run now,
                // after the one line that says where it broke.
                EngineLog.Exception(e, $"Routine {MethodOf(OuterOf(r))} of {owner} failed in {MethodOf(r.Top)}");
                Unwind(r);
                return;
            }
            r.Stepping = false;

            if (r.Handle.IsDone)
            {
                // Stopped from inside its own step.
                Unwind(r);
                return;
            }
            if (!moved)
            {
                if (r.Stack is { Count: > 0 })
                {
                    // A nested routine finished: the caller goes on in the same pass.
                    (r.Top as IDisposable)?.Dispose();
                    r.Top = r.Stack[^1];
                    r.Stack.RemoveAt(r.Stack.Count - 1);
                    continue;
                }
                r.Handle.IsDone = true;
                Unwind(r);
                return;
            }

            var frame = Engine.FrameCountOrZero;
            r.MinFrame = frame + 1;
            r.Instruction = null;
            r.Awaited = null;
            switch (r.Top.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds ws:
                    r.Wait = WaitKind.ScaledTime;
                    r.Deadline = Engine.ScaledTimeExact + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.Wait = WaitKind.RealTime;
                    r.Deadline = Engine.RealTimeExact + wr.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    r.MinFrame = _inEndOfFramePass ? frame + 1 : frame;
                    return;
                case WaitInstruction wi:
                    r.Wait = WaitKind.Instruction;
                    r.Instruction = wi;
                    return;
                case RoutineHandle h:
                    if (h.IsDone) continue;
                    r.Wait = WaitKind.Handle;
                    r.Awaited = h;
                    return;
                case IEnumerator nested:
                    (r.Stack ??= new List<IEnumerator>(2)).Add(r.Top);
                    r.Top = nested;
                    continue;
                default:
                    // Unknown values count as "next frame", so a stray yield of a number does not hang the routine.
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
