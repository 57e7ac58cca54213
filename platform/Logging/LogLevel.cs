namespace Boardburst.Platform.Logging;

/// <summary>The levels of the engine log, from the most talkative.</summary>
public enum LogLevel
{
    /// <summary>What a developer follows a problem by; written only while <see cref="EngineLog.DebugEnabled"/> is on.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
