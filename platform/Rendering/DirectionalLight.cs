using System.Numerics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A light from infinitely far away: it shines along its transform's forward axis. The scene is
/// lit by the first enabled one.
/// </summary>
public sealed class DirectionalLight : BehaviourComponent
{
    public Color Color = Color.White;

    public float Intensity = 1f;

    /// <summary>The direction the light travels (unit length).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
