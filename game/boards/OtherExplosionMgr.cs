/// <summary>The decorative breakables burst in this attempt, shown again at the next reset.</summary>
public sealed class OtherExplosionMgr : SingletonMono<OtherExplosionMgr>
{
    public readonly List<OtherExplosion> otherExplosions = new();

    public void ReStartGame()
    {
        // Room for all of the level's breakables at the first reset: the attempt that bursts more
        // of them than any before may come hundreds of attempts in, and adds nothing then.
        if (otherExplosions.Count == 0 && otherExplosions.Capacity == 0)
            otherExplosions.Capacity = Boardburst.Platform.SceneGraph.SceneObject.FindAll<OtherExplosion>(includeInactive: true).Length;
        foreach (var other in otherExplosions) other.ReShow();
        otherExplosions.Clear();
    }
}
