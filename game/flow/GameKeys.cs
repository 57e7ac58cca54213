using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// The keyboard beside the touch: the space bar is the tap (the drop while aiming, the parachute
/// on the way down), the arrow keys steer the open parachute through the same handler as a drag
/// (so within the same bounds), and Escape pauses and resumes. The keys only feed the handlers
/// the touches feed; the phases stay the game manager's.
/// </summary>
public sealed class GameKeys : BehaviourComponent
{
    public const Key TapKey = Key.Space;
    public const Key PauseKey = Key.Escape;

    /// <summary>Steering with an arrow key held, in screen widths per second, as fast as a brisk drag.</summary>
    public float arrowSteerSpeed = 0.9f;

    private GameManager? _game;

    protected override void OnStart() => _game = SceneObject.GetComponent<GameManager>();

    protected override void OnUpdate()
    {
        var game = _game;
        // Until the tower stands there is no attempt to pause or to play.
        if (game is null || !CreateExploBoard.Instance.IsBuilt) return;
        if (PlayerInput.KeyDown(PauseKey))
        {
            GamePause.Toggle();
            return;
        }
        if (GamePause.IsPaused)
        {
            // The screenshot tool's resume key must not let time run under the pause panel.
            if (FrameTime.TimeScale != 0f) FrameTime.TimeScale = 0f;
            return;
        }
        var descending = game.DownBehaviour is { } down && game.behaviourBases.Contains(down);
        if (PlayerInput.KeyDown(TapKey))
        {
            if (game.IsAiming) game.DropAtCursor();
            else if (descending) game.DownBehaviour!.OpenParachuteOnce();
        }
        if (!descending) return;
        var direction = (PlayerInput.KeyHeld(Key.Right) ? 1f : 0f) - (PlayerInput.KeyHeld(Key.Left) ? 1f : 0f);
        if (direction != 0f)
            game.ScreenCtrlReboundMovement(new Vector3(direction * arrowSteerSpeed * Screen.Width * FrameTime.DeltaTime, 0f, 0f));
    }
}
