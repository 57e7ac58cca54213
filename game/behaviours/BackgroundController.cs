/*
 * Scrolls by shifting the texture offset on each fixed step, on the material that OnInit takes
 * from the owner's mesh renderer.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

/// <summary>Scrolls the background's texture downwards.</summary>
public sealed class BackgroundController : BehaviourBase
{
    private Material? _bgMaterial;
    private readonly float _bgSpeed;
    public Vector2 upDir;

    public BackgroundController(Transform owner, float bgSpeed) : base(owner)
    {
        upDir = new Vector2(0f, -1f);
        _bgSpeed = bgSpeed;
    }

    public override void OnInit() => _bgMaterial = OwnerTransform.SceneObject.GetComponent<MeshRenderer>()!.Material;

    public override void OnFixedUpdate(float elapseSeconds)
    {
        if (_bgMaterial is null) return;
        // With a speed of 0.5, a 0.02 s step changes the offset by (0, -0.01).
        _bgMaterial.TextureOffset += upDir * elapseSeconds * _bgSpeed;
    }

    public override void OnUpdate(float elapseSeconds)
    {
    }
}
