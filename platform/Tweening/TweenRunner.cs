namespace Boardburst.Platform.Tweening;

/// <summary>
/// Plays every tween that is not part of a sequence, once per frame in the per-frame update step,
/// by the frame's scaled delta. It lives on a scene object kept across scene loads, made on the
/// first tween of an engine run (and again if someone destroys it); an engine stop drops every
/// tween without calling back.
/// </summary>
internal static class TweenRunner
{
    public const string ObjectName = "TweenRunner";

    private static readonly List<Tween> Playing = new();
    private static readonly Predicate<Tween> IsDone = static t => !t.IsActive || t.Parent is not null;
    private static TweenRunnerBehaviour? _behaviour;

    static TweenRunner() => Engine.Stopped += Reset;

    /// <summary>Tweens played on their own and still active.</summary>
    public static int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Playing.Count; i++)
                if (Playing[i].IsActive && Playing[i].Parent is null) n++;
            return n;
        }
    }

    public static IReadOnlyList<Tween> Tweens => Playing;

    public static void Add(Tween tween)
    {
        if (!Engine.IsRunning) throw new InvalidOperationException("Tweens need a running engine; call Engine.Start first.");
        EnsureBehaviour();
        Playing.Add(tween);
    }

    private static void EnsureBehaviour()
    {
        if (EngineObject.IsAlive(_behaviour) && !_behaviour!.IsDestroyPending) return;
        var host = new SceneObject(ObjectName);
        SceneObject.KeepAcrossSceneLoads(host);
        _behaviour = host.AddComponent<TweenRunnerBehaviour>();
    }

    /// <summary>Advances the tweens that were playing when the step began; tweens made by callbacks start next frame.</summary>
    internal static void Update(float delta)
    {
        var count = Playing.Count;
        for (var i = 0; i < count; i++)
        {
            var t = Playing[i];
            if (t.Parent is null) t.Step(delta);
        }
        Playing.RemoveAll(IsDone);
    }

    private static void Reset()
    {
        Playing.Clear();
        _behaviour = null;
    }
}
