using System.Numerics;
using Boardburst.Platform.SceneGraph;

/// <summary>The climb: the flyer's parent rises at a fixed speed for the bought climbing time.</summary>
public sealed class ReBoundPeopleUp : BehaviourBase
{
    private readonly float _upSpeed;
    private float _uplifeTime;

    public ReBoundPeopleUp(Transform owner, float upSpeed) : base(owner) => _upSpeed = upSpeed;

    /// <summary>Seconds climbed so far in this climb.</summary>
    public float UpLifeTime => _uplifeTime;

    public override void OnInit() => _uplifeTime = 0f;

    public override void OnFixedUpdate(float elapseSeconds)
    {
        var carrier = OwnerTransform.Parent ?? OwnerTransform;
        carrier.Translate(Vector3.UnitY * elapseSeconds * _upSpeed, Space.World);
    }

    public override void OnUpdate(float elapseSeconds)
    {
        var game = GameManager.Instance;
        game.DetectionUpBoard(OwnerTransform);
        if (game.isGetTrophy) return;
        _uplifeTime += elapseSeconds;
        if (_uplifeTime >= VariableInfo.OnSumReboundUpTime) game.ReachUpMaxHeight();
    }
}
