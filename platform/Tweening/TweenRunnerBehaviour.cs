/*
 * Drives the static runner's tween list once per frame and keeps no state itself.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tweening;

/// <summary>The frame hook of <see cref="TweenRunner"/>.</summary>
internal sealed class TweenRunnerBehaviour : BehaviourComponent
{
    /// <summary>
    /// Tween delays and durations both count down in this delta.
    /// </summary>
    protected override void OnUpdate() => TweenRunner.Update(FrameTime.DeltaTime);
}
