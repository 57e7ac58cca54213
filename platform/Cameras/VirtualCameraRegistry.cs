using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Cameras;

/// <summary>The virtual cameras that are active and enabled now, with the order in which they were enabled.</summary>
internal static class VirtualCameraRegistry
{
    private static readonly List<VirtualCamera> Live = new();
    private static long _lastStamp;

    static VirtualCameraRegistry() => Engine.Stopped += Reset;

    public static int Count => Live.Count;

    public static long Add(VirtualCamera camera)
    {
        if (!Live.Contains(camera)) Live.Add(camera);
        return ++_lastStamp;
    }

    public static void Remove(VirtualCamera camera) => Live.Remove(camera);

    /// <summary>The camera of highest priority; among equals, the one enabled last. Null when none is enabled.</summary>
    public static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || c.Priority == best.Priority && c.EnabledStamp > best.EnabledStamp)
                best = c;
        }
        return best;
    }

    private static void Reset()
    {
        Live.Clear();
        _lastStamp = 0;
    }
}
