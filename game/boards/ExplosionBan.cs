using Boardburst.Platform;
using Boardburst.Platform.Physics;

/// <summary>A board's burst: its fragments fly apart, its price label hides, and a second later it is reset, hidden.</summary>
public sealed class ExplosionBan : BehaviourComponent, IExplosion
{
    public const float ReclaimSeconds = 1f;

    public Transform? explosionPoint;
    public float explosionForce = 300f;
    public float explosionRadius = 3f;
    public float upwardsModifier = 0.5f;
    [NotCopied] public Transform[] childTrans = [];
    [NotCopied] public bool isExplpsion;
    [NotCopied] public CoinTxt? belongCoinTxt;
    [NotCopied] public Collider? thisCollider;

    protected override void OnCreate() => Prepare();

    protected override void OnStart() => Prepare();

    private void Prepare()
    {
        if (thisCollider is not null) return;
        isExplpsion = false;
        thisCollider = SceneObject.GetComponent<Collider>();
        childTrans = Fragments.Of(Transform);
    }

    /// <summary>Makes ready what the burst needs, so that the board's first burst allocates nothing.</summary>
    public void PrepareBurst()
    {
        Prepare();
        Fragments.Prepare(childTrans);
    }

    public bool Explosion()
    {
        if (isExplpsion) return false;
        Prepare();
        if (thisCollider is not null) thisCollider.Enabled = false;
        isExplpsion = true;
        belongCoinTxt?.ShowOrHide(false);
        Fragments.Burst(childTrans, explosionPoint, explosionForce, explosionRadius, upwardsModifier, null);
        InvokeDelayed(nameof(Reclaim), ReclaimSeconds);
        CreateExploBoard.Instance.NoteBurst(this);
        return true;
    }

    public void Reclaim() => CreateExploBoard.Instance.FromReclaimHide(this);
}
