using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;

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

    // One entry per play: a tween restarted while its earlier play is still listed gets a new
    // entry at the end (where a new tween would go) and the earlier one is skipped and dropped.
    private static readonly List<Entry> Playing = new();
    private static readonly Predicate<Entry> IsDone = static e => e.IsStale || !e.Tween.IsActive || e.Tween.Parent is not null;
    private static TweenRunnerBehaviour? _behaviour;

    static TweenRunner() => Engine.Stopped += Reset;

    /// <summary>Tweens played on their own and still active.</summary>
    public static int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Playing.Count; i++)
                if (IsPlayingAlone(i)) n++;
            return n;
        }
    }

    /// <summary>Entries listed, stale ones included; read them through <see cref="IsPlayingAlone"/> and <see cref="TweenAt"/>.</summary>
    public static int ListedCount => Playing.Count;

    public static Tween TweenAt(int index) => Playing[index].Tween;

    /// <summary>True when entry <paramref name="index"/> is the current play of a tween that is active and not part of a sequence.</summary>
    public static bool IsPlayingAlone(int index)
    {
        var e = Playing[index];
        return !e.IsStale && e.Tween.IsActive && e.Tween.Parent is null;
    }

    /// <summary>Starts a play of <paramref name="tween"/> (a new tween, or a restarted one).</summary>
    public static void Add(Tween tween)
    {
        ThrowIfNotRunning();
        EnsureBehaviour();
        tween.PlayId++;
        Playing.Add(new Entry(tween, tween.PlayId));
    }

    public static void ThrowIfNotRunning()
    {
        if (!Engine.IsRunning) throw new InvalidOperationException("Tweens need a running engine; call Engine.Start first.");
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
            var e = Playing[i];
            if (!e.IsStale && e.Tween.Parent is null) e.Tween.Step(delta);
        }
        Playing.RemoveAll(IsDone);
    }

    private readonly record struct Entry(Tween Tween, int PlayId)
    {
        public bool IsStale => Tween.PlayId != PlayId;
    }

    private static void Reset()
    {
        Playing.Clear();
        _behaviour = null;
    }
}
