/*
 * Puts a fixed coloured tag in front of each message and passes the result to the engine log at
 * the matching severity. The static constructor fills the tags before any member is used, and a
 * null message logs the tag alone.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>Engine log lines with a coloured rich-text prefix that marks them as the framework's.</summary>
public static class Log
{
    public static readonly string InfoPrefix;
    public static readonly string WarningPrefix;
    public static readonly string ErrorPrefix;

    static Log()
    {
        InfoPrefix = "<b><color=cyan>[Kelvane.Info]</color></b> ";
        WarningPrefix = "<b><color=yellow>[Kelvane.Warning]</color></b> ";
        ErrorPrefix = "<b><color=red>[Kelvane.Error]</color></b> ";
    }

    public static void Info(string content) => EngineLog.Info(InfoPrefix + content);

    public static void Warning(string content) => EngineLog.Warning(WarningPrefix + content);

    public static void Error(string content) => EngineLog.Error(ErrorPrefix + content);
}
