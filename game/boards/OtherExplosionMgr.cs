/// <summary>The decorative breakables burst in this attempt, shown again at the next reset.</summary>
public sealed class OtherExplosionMgr : SingletonMono<OtherExplosionMgr>
{
    public readonly List<OtherExplosion> otherExplosions = new();

    public void ReStartGame()
    {
        foreach (var other in otherExplosions) other.ReShow();
        otherExplosions.Clear();
    }
}
