using System.Text;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Logging;

/// <summary>
/// The engine log: information, warning and error lines (and debug lines, while
/// <see cref="DebugEnabled"/> is on) go to the console and to a log file in the persistent data
/// folder, and to any open <see cref="LogCapture"/>.
/// </summary>
/// <remarks>
/// Every line of the file starts with its UTC time, and so does every console line when the
/// console is not a terminal (a pipe or a file keeps no time of its own). The file and the console
/// are plain text: the rich-text markup a line may carry (<c>&lt;color=cyan&gt;</c>) is left out
/// there, while captures and <see cref="MessageLogged"/> see the line as written. Each opening of
/// the file writes a start line with the program's version and command line, so that runs can be
/// told apart. The file
/// does not grow for ever: once it passes <see cref="MaxFileBytes"/> it becomes
/// <c>engine.log.1</c> (the older ones move up to <c>engine.log.</c><see cref="KeptOldFiles"/>;
/// the oldest is dropped) and a fresh file is started.
/// </remarks>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;

    /// <summary>File name of the log inside the persistent data folder.</summary>
    public const string FileName = "engine.log";

    /// <summary>Size past which the log file is set aside and a new one started.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>How many set-aside log files are kept (<c>engine.log.1</c> is the newest).</summary>
    public const int KeptOldFiles = 3;

    /// <summary>When false, nothing is echoed to the console (the file and captures still see every line).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level echoed to the console (debug lines only reach it while <see cref="DebugEnabled"/> is on).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Debug;

    /// <summary>Whether debug lines are written at all; off unless asked for (the app's --verbose).</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Raised for every line, after it has been written.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Path of the current log file, or null while no file is open.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    /// <summary>A debug line; when debug lines are off it costs a test, so build costly text only after <see cref="DebugEnabled"/>.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs an exception at error level with its stack trace; a broken data file, and an
    /// <see cref="IPlainFailure"/> or an exception it is the reason of, in one line (the message
    /// says what failed and why: the stack adds nothing).
    /// </summary>
    public static void Exception(Exception exception, string? context = null)
    {
        if (Data.DataFileFailures.Of(exception) is { } broken)
        {
            Write(LogLevel.Error, context is null ? broken.Message : context + ": " + broken.Message, echo: !Data.DataFileFailures.IsShownByProgram(broken));
            return;
        }
        if (exception is IPlainFailure || exception.InnerException is IPlainFailure)
        {
            // The message, and the reason when it does not say it already.
            var line = exception.Message;
            if (exception.InnerException is { } reason && !line.Contains(reason.Message, StringComparison.Ordinal))
                line += $" ({reason.Message.TrimEnd('.')})";
            Write(LogLevel.Error, context is null ? line : context + ": " + line);
            return;
        }
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);
    }

    public static void Write(LogLevel level, string message) => Write(level, message, echo: true);

    /// <summary>Logs a line; with <paramref name="echo"/> false only to the file and the captures, for a line the program shows on the console itself.</summary>
    public static void Write(LogLevel level, string message, bool echo)
    {
        if (level == LogLevel.Debug && !DebugEnabled) return;
        var entry = new LogEntry(level, message ?? string.Empty, Engine.FrameCountOrZero);
        var plain = RichText.Strip(entry.Message);
        lock (Gate)
        {
            foreach (var capture in Captures)
                capture.Add(entry);
            if (_file is not null) WriteFileLineLocked(level, plain);
        }
        if (echo && ConsoleEnabled && level >= ConsoleLevel)
        {
            var toError = level >= LogLevel.Warning;
            var writer = toError ? Console.Error : Console.Out;
            var redirected = toError ? Console.IsErrorRedirected : Console.IsOutputRedirected;
            writer.WriteLine(redirected ? $"{Stamp()} {LevelTag(level)} {plain}" : $"{LevelTag(level)} {plain}");
        }
        MessageLogged?.Invoke(entry);
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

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
    /// Opens (appending) the log file in the given folder and writes the start line. Failure to
    /// open it is reported on the console and the log keeps working without a file.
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
                OpenFileLocked(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] cannot open the log file in '{folder}': {e.Message}");
                return;
            }
            WriteFileLineLocked(LogLevel.Info, StartLine());
        }
    }

    private static void OpenFileLocked(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length >= MaxFileBytes) SetAsideLocked(path);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        _filePath = path;
        _fileBytes = stream.Length;
    }

    /// <summary>engine.log → engine.log.1 → engine.log.2 …; the oldest beyond the kept number goes.</summary>
    private static void SetAsideLocked(string path)
    {
        try
        {
            File.Delete($"{path}.{KeptOldFiles}");
            for (var i = KeptOldFiles - 1; i >= 1; i--)
                if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the one file rather than lose lines.
            Console.Error.WriteLine($"[warning] the log file '{path}' could not be set aside: {e.Message}");
        }
    }

    private static void WriteFileLineLocked(LogLevel level, string message)
    {
        var line = $"{Stamp()} {LevelTag(level)} {message}";
        try
        {
            if (_fileBytes >= MaxFileBytes && _filePath is { } path)
            {
                _file!.Dispose();
                _file = null;
                SetAsideLocked(path);
                OpenFileLocked(path);
            }
            _file!.WriteLine(line);
            _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A log that cannot be written must not take the game down; the console still has the line.
            Console.Error.WriteLine($"[error] the log file '{_filePath}' cannot be written ({e.Message}); logging to the console only.");
            CloseFileLocked();
        }
    }

    /// <summary>The first line of every run: which program, which version, how it was started.</summary>
    private static string StartLine()
    {
        var entry = System.Reflection.Assembly.GetEntryAssembly();
        var version = entry?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString() ?? "unknown";
        var plus = version.IndexOf('+');
        if (plus > 0) version = version[..plus];
        var args = Environment.GetCommandLineArgs().Select(a => a.Length == 0 || a.Any(char.IsWhiteSpace) || a.Contains('"') ? '"' + a.Replace("\"", "\\\"") + '"' : a);
        return $"==== {AppInfo.ProductName} {version} started (process {Environment.ProcessId}): {string.Join(' ', args)}";
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        _fileBytes = 0;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Closing flushes what the file still buffers; on a full disk that fails as the line
            // before it did. The handle is released all the same, and the lines are on the console.
        }
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug]",
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warning]",
        _ => "[error]",
    };
}
