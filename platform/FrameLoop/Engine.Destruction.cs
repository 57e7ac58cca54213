using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.FrameLoop;

// Deferred destruction: what a frame asked to destroy goes at its end, or when its delay is up.
public static partial class Engine
{
    private static readonly List<(EngineObject Target, double Due)> PendingDestroys = new();

    private static void RunDestructions()
    {
        if (PendingDestroys.Count > 0)
        {
            var now = ScaledTimeExact + 1e-6;
            // Destroying may ask for more destructions; those run in this same step when due.
            for (var i = 0; i < PendingDestroys.Count; i++)
            {
                var (target, due) = PendingDestroys[i];
                if (due > now) continue;
                PendingDestroys[i] = (target, double.NaN);
                target.DestroyNow();
            }
            PendingDestroys.RemoveAll(static p => double.IsNaN(p.Due) || !p.Target.Exists);
        }
        DropGoneBehaviours();
    }

    internal static void RequestDestroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.Exists) return;
        if (!IsRunning)
        {
            obj.DestroyNow();
            return;
        }
        if (obj is Transform)
            throw new InvalidOperationException($"A transform cannot be destroyed on its own; destroy its scene object '{((Transform)obj).Name}'.");
        if (obj is SceneObject so && !so.IsInLoadedScene)
        {
            // Templates are not part of the frame: they go at once.
            so.DestroyNow();
            return;
        }
        if (delaySeconds <= 0f)
        {
            if (obj is SceneObject s) s.MarkSubtreeDestroyPending();
            else if (obj is Component c)
            {
                c.MarkDestroyPending();
                c.OnDestroyRequested();
            }
        }
        PendingDestroys.Add((obj, ScaledTimeExact + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys every pending object now, outside a frame (used on shut-down and by tests).</summary>
    internal static void FlushDestructions()
    {
        foreach (var (target, _) in PendingDestroys.ToArray())
            target.DestroyNow();
        PendingDestroys.Clear();
        DropGoneBehaviours();
    }
}
