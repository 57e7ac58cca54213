using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Routines;

/// <summary>
/// Steps unfinished platform operations (loads, downloads) once per frame, just before the
/// routines run, so that their completion is always raised on the main thread and a routine
/// waiting for one resumes in the frame it finished.
/// </summary>
internal static class OperationPump
{
    private static readonly List<IPumpedOperation> Operations = new();
    private static readonly Action TickAction = Tick;

    static OperationPump() => Engine.Stopped += AbandonAll;

    public static int Count => Operations.Count;

    public static void Add(IPumpedOperation operation)
    {
        if (!Engine.IsRunning) throw new InvalidOperationException("The engine is not running; start it before loading asynchronously.");
        Engine.AddFrameHook(TickAction);
        Operations.Add(operation);
    }

    private static void Tick()
    {
        // Operations added while stepping wait for the next frame.
        var count = Operations.Count;
        for (var i = 0; i < count; i++)
        {
            var op = Operations[i];
            bool finished;
            try
            {
                finished = op.Step();
            }
            catch (Exception e)
            {
                // Waiters must not hang on an operation that broke: it ends with the error.
                var asyncOp = op as AsyncOperation;
                EngineLog.Exception(e, $"{asyncOp?.Description ?? op.GetType().Name} failed");
                asyncOp?.CompleteLogged(e.Message);
                finished = true;
            }
            if (finished) Operations[i] = null!;
        }
        Operations.RemoveAll(static o => o is null);
    }

    private static void AbandonAll()
    {
        foreach (var op in Operations.ToArray())
        {
            try
            {
                op?.Abandon();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Abandoning an operation failed");
            }
        }
        Operations.Clear();
    }
}
