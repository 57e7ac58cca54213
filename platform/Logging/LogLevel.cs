namespace Boardburst.Platform.Logging;

/// <summary>The three levels of the engine log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
