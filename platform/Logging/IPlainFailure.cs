namespace Boardburst.Platform.Logging;

/// <summary>
/// An exception whose message says all there is to say about it (a server that cannot be
/// reached, a bundle that was refused): where the engine logs a failure it caught, in a routine
/// or a behaviour, such an exception, or one that has it as its reason (inner exception), is one
/// line: the message and the reason, without the stack.
/// </summary>
public interface IPlainFailure
{
}
