using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>
/// A pooled wrapper around a scene object. Each kind of pooled scene object has its own
/// subclass; the subclass is what tells idle objects of different kinds apart in the pool.
/// </summary>
public class SceneObjectBase : ObjectBase
{
    /// <summary>Destroys the scene object if it still exists (shut-down or not makes no difference).</summary>
    protected internal override void Release(bool isShutdown)
    {
        if (Target is SceneObject target && EngineObject.IsAlive(target))
            EngineObject.Destroy(target);
    }
}
