/// <summary>
/// A moving part of the game, stepped by the game manager while it is in the manager's active
/// list (not by the engine). Adding it to the list initialises it again, so one object serves
/// every attempt.
/// </summary>
using Boardburst.Platform.SceneGraph;

public abstract class BehaviourBase
{
    protected BehaviourBase(Transform owner) => OwnerTransform = owner;

    /// <summary>The object this behaviour moves or watches.</summary>
    public Transform OwnerTransform { get; set; }

    public abstract void OnInit();

    /// <param name="elapseSeconds">The frame's scaled time.</param>
    public abstract void OnUpdate(float elapseSeconds);

    /// <param name="elapseSeconds">The fixed step's time.</param>
    public abstract void OnFixedUpdate(float elapseSeconds);
}
