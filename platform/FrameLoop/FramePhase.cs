namespace Boardburst.Platform.FrameLoop;

/// <summary>The steps of one frame, in order.</summary>
public enum FramePhase
{
    Idle,
    Input,
    FixedSteps,
    Update,
    Routines,
    LateUpdate,
    Render,
    EndOfFrame,
    Destruction,
    StoreWrite,
}
