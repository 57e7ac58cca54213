using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// What bursts alike, a board or a decorative breakable: once struck, its own collider goes off
/// (the flyer passes on through), its fragments are thrown by one explosion, and a while later it
/// is put back. What happens around that is each kind's own.
/// </summary>
public abstract class BurstingPiece : BehaviourComponent, IExplosion
{
    /// <summary>How long the fragments fly before the piece is put back.</summary>
    public const float ReclaimSeconds = 1f;

    public Transform? explosionPoint;
    public float explosionForce = 300f;
    public float explosionRadius = 3f;
    public float upwardsModifier = 0.5f;
    [NotCopied] public Transform[] childTrans = [];
    [NotCopied] public bool isExplpsion;
    [NotCopied] public Collider? thisCollider;

    protected override void OnCreate() => Prepare();

    protected override void OnStart() => Prepare();

    /// <summary>Finds the collider and the fragments, once; <see cref="Prepared"/> adds each kind's own.</summary>
    protected void Prepare()
    {
        if (thisCollider is not null) return;
        isExplpsion = false;
        thisCollider = SceneObject.GetComponent<Collider>();
        childTrans = Fragments.Of(Transform);
        Prepared();
    }

    /// <summary>Called once the fragments are known.</summary>
    protected abstract void Prepared();

    public bool Explosion()
    {
        if (isExplpsion) return false;
        Prepare();
        if (thisCollider is not null) thisCollider.Enabled = false;
        isExplpsion = true;
        Bursting();
        Fragments.Burst(childTrans, explosionPoint, explosionForce, explosionRadius, upwardsModifier, BurstBodies);
        InvokeDelayed(nameof(Reclaim), ReclaimSeconds);
        Burst();
        return true;
    }

    /// <summary>The list the thrown fragments' bodies are added to, or null.</summary>
    protected virtual List<RigidBody>? BurstBodies => null;

    /// <summary>Just before the fragments fly.</summary>
    protected virtual void Bursting()
    {
    }

    /// <summary>Once the fragments fly and the reclaim is scheduled.</summary>
    protected abstract void Burst();

    /// <summary>Puts the piece back, <see cref="ReclaimSeconds"/> after its burst.</summary>
    public abstract void Reclaim();
}
