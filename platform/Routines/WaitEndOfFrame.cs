namespace Boardburst.Platform.Routines;

/// <summary>Resumes after this frame has been rendered, before destructions and the store write.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
