namespace Boardburst.Platform.Routines;

/// <summary>
/// Something a routine can wait for: it resumes at the first routine pass, from the next frame
/// on, where <see cref="KeepWaiting"/> is false.
/// </summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}
