using System.Collections;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Routines;

/// <summary>
/// Steps the resumable routines of all behaviours. Every wait (but the end of the frame) resumes
/// at the earliest in the frame after the one it was yielded in, so a routine never runs twice
/// in one pass. Nothing here allocates while routines run; only starting one does.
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
    }

    private readonly List<Routine> _routines = new();
    private bool _inEndOfFramePass;

    public int Count => _routines.Count;

    public RoutineHandle Start(BehaviourComponent owner, IEnumerator body)
    {
        var routine = new Routine { Handle = new RoutineHandle(owner), Top = body };
        _routines.Add(routine);
        Advance(routine);
        return routine.Handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsDone) return;
        handle.IsDone = true;
        handle.WasStopped = true;
    }

    public void StopAll(BehaviourComponent owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Handle.Owner, owner) && !r.Handle.IsDone)
            {
                r.Handle.IsDone = true;
                r.Handle.WasStopped = true;
            }
    }

    public void Clear()
    {
        foreach (var r in _routines)
        {
            r.Handle.IsDone = true;
            r.Handle.WasStopped = true;
        }
        _routines.Clear();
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
            try
            {
                moved = r.Top.MoveNext();
            }
            catch (Exception e)
            {
                r.Handle.Fault = e;
                r.Handle.IsDone = true;
                EngineLog.Exception(e, $"Routine of {owner} failed");
                return;
            }

            if (r.Handle.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                if (r.Stack is { Count: > 0 })
                {
                    // A nested routine finished: the caller goes on in the same pass.
                    r.Top = r.Stack[^1];
                    r.Stack.RemoveAt(r.Stack.Count - 1);
                    continue;
                }
                r.Handle.IsDone = true;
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
