namespace Boardburst.Platform.Routines;

/// <summary>Work stepped once per frame on the main thread by <see cref="OperationPump"/>.</summary>
internal interface IPumpedOperation
{
    /// <summary>Does this frame's share of the work; true once the operation is finished.</summary>
    bool Step();

    /// <summary>Called when the engine stops with the operation unfinished.</summary>
    void Abandon();
}
