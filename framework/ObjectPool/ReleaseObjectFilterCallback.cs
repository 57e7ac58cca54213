namespace Torvex;

/// <summary>Picks, from the releasable candidates, the objects a release pass lets go.</summary>
public delegate List<T> ReleaseObjectFilterCallback<T>(List<T> candidateObjects, int toReleaseCount, DateTime expireTime) where T : ObjectBase;
