namespace Boardburst.Platform.Data;

/// <summary>
/// The first of the game's own data files (a scene, a template, a material or any other file of
/// the built-in resource folder) found broken since the engine started. The engine notes it
/// wherever it is met, also where a routine or a behaviour catches it and the game would
/// otherwise run on without the piece it needed; the program decides what to do (the app stops
/// and shows the message). Asset bundles are not counted: a program falls back from them.
/// </summary>
public static class DataFileFailures
{
    /// <summary>The first broken file since the engine started, or null.</summary>
    public static DataFileException? First { get; private set; }

    /// <summary>Raised once, for the first broken file, on the thread that met it (the main thread for everything but a file read at start).</summary>
    public static event Action<DataFileException>? Met;

    /// <summary>
    /// True when the program shows the failure itself (the app prints it, or puts it on the
    /// screen): the engine's log line for it then goes to the log file only, not to the console,
    /// so that the console shows the message once.
    /// </summary>
    public static bool ShownByProgram { get; set; }

    /// <summary>The data-file failure in <paramref name="e"/> (itself or the exception it wraps), or null.</summary>
    public static DataFileException? Of(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 8; depth++, e = e.InnerException)
        {
            if (e is DataFileException broken) return broken;
            if (e is AggregateException { InnerExceptions.Count: 1 } single) e = single;
        }
        return null;
    }

    /// <summary>True when <paramref name="broken"/> is the noted failure and the program shows it.</summary>
    internal static bool IsShownByProgram(DataFileException broken) => ShownByProgram && ReferenceEquals(First, broken);

    /// <summary>Notes <paramref name="e"/> when it is (or wraps) a broken data file; the first one is kept.</summary>
    public static void Note(Exception e)
    {
        if (Of(e) is not { } broken || First is not null) return;
        First = broken;
        Met?.Invoke(broken);
    }

    internal static void Reset() => First = null;
}
