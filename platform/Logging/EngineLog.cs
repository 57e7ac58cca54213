using System.Text;

namespace Boardburst.Platform.Logging;

/// <summary>
/// The engine log: information, warning and error lines go to the console and to a log file in
/// the persistent data folder, and to any open <see cref="LogCapture"/>.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>File name of the log inside the persistent data folder.</summary>
    public const string FileName = "engine.log";

    /// <summary>When false, nothing is echoed to the console (the file and captures still see every line).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level echoed to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line, after it has been written.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Path of the current log file, or null while no file is open.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception at error level with its stack trace.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, Engine.FrameCountOrZero);
        lock (Gate)
        {
            foreach (var capture in Captures)
                capture.Add(entry);
            if (_file is not null)
            {
                _file.Write(LevelTag(level));
                _file.Write(' ');
                _file.WriteLine(entry.Message);
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(LevelTag(level) + " " + entry.Message);
        }
        MessageLogged?.Invoke(entry);
    }

    /// <summary>Starts recording log lines; dispose the capture to stop.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    internal static void RemoveCapture(LogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }

    /// <summary>
    /// Opens (appending) the log file in the given folder. Failure to open it is reported on the
    /// console and the log keeps working without a file.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] cannot open the log file in '{folder}': {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        _filePath = null;
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warning]",
        _ => "[error]",
    };
}
