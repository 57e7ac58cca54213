using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

/// <summary>A decorative breakable: bursts like a board but pays nothing, and comes back at the next attempt.</summary>
public sealed class OtherExplosion : BurstingPiece
{
    private static readonly Quaternion RestRotation = EulerAngles.ToQuaternion(-90f, 0f, 0f);

    private readonly List<RigidBody> _rigidbodies = new();
    [NotCopied] public Vector3[] originVec3 = [];

    /// <summary>Burst and not yet put back: its delayed reclaim has still to run.</summary>
    public bool IsAwaitingReclaim { get; private set; }

    protected override void Prepared()
    {
        originVec3 = new Vector3[childTrans.Length];
        for (var i = 0; i < childTrans.Length; i++) originVec3[i] = childTrans[i].LocalPosition;
        // Ready before the flyer first reaches it, which may be hundreds of attempts later: its
        // bodies switched off and room for them in the list of those its burst switches on.
        Fragments.Prepare(childTrans);
        _rigidbodies.Capacity = Math.Max(_rigidbodies.Capacity, childTrans.Length);
    }

    protected override List<RigidBody>? BurstBodies => _rigidbodies;

    protected override void Burst()
    {
        IsAwaitingReclaim = true;
        OtherExplosionMgr.Instance.otherExplosions.Add(this);
    }

    public override void Reclaim()
    {
        IsAwaitingReclaim = false;
        SceneObject.SetActive(false);
        _rigidbodies.Clear();
        Fragments.Reset(childTrans, originVec3, RestRotation);
    }

    public void ReShow()
    {
        // Shown again while its reclaim is still waiting, it would be hidden by that reclaim a
        // moment later and, gone from the manager's list, never come back: put it back now.
        if (IsAwaitingReclaim)
        {
            CancelDelayed(nameof(Reclaim));
            Reclaim();
        }
        SceneObject.SetActive(true);
        isExplpsion = false;
        if (thisCollider is not null) thisCollider.Enabled = true;
    }
}
