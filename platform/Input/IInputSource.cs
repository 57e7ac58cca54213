namespace Boardburst.Platform.Input;

/// <summary>Something that feeds pointer and keys to the engine: the window, or a script.</summary>
public interface IInputSource
{
    /// <summary>
    /// Fills in <paramref name="state"/> for frame <paramref name="frame"/>. Edges of the previous
    /// frame are already cleared; held state and position still hold last frame's values.
    /// </summary>
    void Sample(int frame, InputFrame state);
}
