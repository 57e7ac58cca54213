using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// Keeps the sky's clouds drifting behind the level at all times, in every phase and on every
/// screen, by stepping a <see cref="BackgroundController"/> of its own object from the engine's
/// fixed step. The game manager's behaviour list is left to the phases of an attempt, which
/// empty it when an attempt ends.
/// </summary>
public sealed class SkyDrift : BehaviourComponent
{
    /// <summary>Texture units per second.</summary>
    public float speed = 0.004f;

    /// <summary>
    /// The scroll direction. Sideways by default: the sky's texture is a gradient from top to
    /// bottom and repeats only across, so scrolling it down would show a seam.
    /// </summary>
    public Vector2 direction = new(-1f, 0f);

    private BackgroundController? _controller;

    public BackgroundController? Controller => _controller;

    protected override void OnStart()
    {
        _controller = new BackgroundController(Transform, speed) { upDir = direction };
        _controller.OnInit();
    }

    protected override void OnFixedUpdate() => _controller?.OnFixedUpdate(FrameTime.FixedDeltaTime);
}
